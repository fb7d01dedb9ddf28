namespace Bascule.Fuzz.Tests;

/// <summary>
/// One kind of outside input: the real files it starts from, and the code the game runs on them. <see cref="Run"/>
/// returns for an allowed outcome (a loaded result or the located error the code documents) and throws
/// <see cref="FuzzViolation"/> for an outcome the code does not allow; any other exception is a fault.
/// </summary>
public interface IFuzzTarget : IDisposable
{
    string Kind { get; }

    /// <summary>The real files, unmutated; a case mutates some of them.</summary>
    IReadOnlyList<FuzzFile> Originals { get; }

    void Run(IReadOnlyList<FuzzFile> files);
}
