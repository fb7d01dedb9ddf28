using Bascule.TestSupport;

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

    /// <summary>Longest a case may run before it counts as hung.</summary>
    TimeSpan CaseLimit => FuzzRunner.CaseLimit;

    /// <summary>The files of a case drawn from <paramref name="random"/>: by default random damage to the bytes of some originals.</summary>
    IReadOnlyList<FuzzFile> Mutate(SeededRandom random) => FuzzRunner.MutateBytes(Originals, random);

    void Run(IReadOnlyList<FuzzFile> files);
}
