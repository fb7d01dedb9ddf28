namespace Bascule.Fuzz.Tests;

/// <summary>An outcome that the code under test does not allow: a load that should have failed, two readers that disagree.</summary>
public sealed class FuzzViolation : Exception
{
    public FuzzViolation(string message) : base(message) { }
}
