namespace Bascule.Engine.Content;

/// <summary>
/// Lets content set a non-public field or property. Public instance fields, and public instance properties
/// with a public setter, are settable without it. The content name is the member's own name unless one is
/// given, e.g. <c>[ContentField("speed")] private float _speed;</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class ContentFieldAttribute : Attribute
{
    public ContentFieldAttribute(string? name = null) => Name = name;

    public string? Name { get; }
}
