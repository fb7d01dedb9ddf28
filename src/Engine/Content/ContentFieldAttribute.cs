namespace Bascule.Engine.Content;

/// <summary>
/// Lets content set a non-public field. Public instance fields are settable without it. The content name is
/// the field's own name unless one is given, e.g. <c>[ContentField("speed")] private float _speed;</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class ContentFieldAttribute : Attribute
{
    public ContentFieldAttribute(string? name = null) => Name = name;

    public string? Name { get; }
}
