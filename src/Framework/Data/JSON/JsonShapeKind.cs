namespace Game.Data;

/// <summary>The rows of the JSON conversion table, in the order they are tried.</summary>
internal enum JsonShapeKind
{
    Primitive,
    OtherPrimitive,
    String,
    Enum,
    Array,
    List,
    Dictionary,
    JsonRecord,
    TextRecord,
    Unknown,
}
