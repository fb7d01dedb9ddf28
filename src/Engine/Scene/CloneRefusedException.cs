namespace Bascule.Engine.Scene;

/// <summary>
/// A tree holds a value that a copy cannot own safely (a mutable object of an unknown kind, a lambda that
/// captures variables). <see cref="Component"/> and <see cref="Member"/> name where it sits in the origin.
/// </summary>
public sealed class CloneRefusedException : InvalidOperationException
{
    public CloneRefusedException(Component component, string member, string reason)
        : base($"Cannot copy {component.GetType().FullName} on '{component.Object.Path}': field '{member}' {reason}")
    {
        Component = component;
        Member = member;
        Reason = reason;
    }

    public Component Component { get; }

    public string Member { get; }

    /// <summary>What is wrong with the value, without the place.</summary>
    public string Reason { get; }
}
