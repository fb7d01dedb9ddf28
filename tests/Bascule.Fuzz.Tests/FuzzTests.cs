namespace Bascule.Fuzz.Tests;

/// <summary>A fixed seed and a few hundred cases of every kind of outside input: each ends in a loaded result or the located error its reader documents.</summary>
public class FuzzTests
{
    private const ulong Seed = 20261223;

    public static TheoryData<string, int> Kinds => new()
    {
        { "tables", 400 },
        { "content:settings.json", 200 },
        { "content:world.json", 200 },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Mutated_input_loads_or_fails_with_its_documented_error(string kind, int cases)
    {
        using var target = FuzzTargets.Create(kind);

        var (failures, _) = FuzzRunner.Run(target, Seed, cases);

        Assert.True(failures.Count == 0, $"{failures.Count} of {cases} {kind} cases failed:\n" + string.Join("\n", failures.Take(5)));
    }
}
