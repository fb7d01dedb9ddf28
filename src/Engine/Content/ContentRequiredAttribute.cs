namespace Bascule.Engine.Content;

/// <summary>
/// A content-set field or property that a file must give, and not as null; leaving it out is an error at the
/// object that lacks it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class ContentRequiredAttribute : Attribute
{
}
