namespace Bascule.Engine.Content;

/// <summary>
/// A component that checks the fields content gave it, once all of them are set. A fault is reported as a
/// <see cref="ContentException"/> at the field it names (or at the component's fields when that field is
/// not given in the file).
/// </summary>
public interface IContentValidated
{
    /// <summary>Null when the fields hold together; otherwise the content name of the field at fault and why.</summary>
    (string Field, string Reason)? Validate();
}
