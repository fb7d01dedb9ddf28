namespace Game.Data;

/// <summary>
/// Maps an instance field of a record to a CSV column (by header or position) or a JSON key. The field
/// must be writable (not read-only).
/// </summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class DataFieldAttribute : Attribute
{
    public DataFieldAttribute(string key, bool serialize = true, bool deserialize = true)
    {
        Key = key;
        Serialize = serialize;
        Deserialize = deserialize;
    }

    public DataFieldAttribute(int index, bool serialize = true, bool deserialize = true)
    {
        Index = index;
        Serialize = serialize;
        Deserialize = deserialize;
    }

    /// <summary>Column header (CSV) or key path (JSON, parts separated by "/"); null for a position-only field.</summary>
    public string? Key { get; }

    /// <summary>Column position, used only by tables without a header row.</summary>
    public int Index { get; }

    /// <summary>Written when the record is turned into text (JSON only).</summary>
    public bool Serialize { get; }

    /// <summary>Filled when the record is parsed.</summary>
    public bool Deserialize { get; }
}
