namespace Bascule.Engine.Injection;

/// <summary>Marks a field, property, method or constructor that the container fills.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Method | AttributeTargets.Constructor)]
public sealed class InjectAttribute : Attribute
{
    /// <summary>Leave the member as it is when nothing is bound for it, instead of failing.</summary>
    public bool Optional { get; set; }
}
