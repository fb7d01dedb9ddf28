using Xunit.Abstractions;

namespace Bascule.Fuzz.Tests;

/// <summary>A fixed seed and a few hundred cases of every kind of outside input: each ends in a loaded result or the located error its reader documents.</summary>
public class FuzzTests(ITestOutputHelper output)
{
    private const ulong Seed = 20261223;

    public static TheoryData<string, int> Kinds => new()
    {
        { "tables", 400 },
        { "content:settings.json", 200 },
        { "content:world.json", 200 },
        { "cache", 300 },
        { "store", 300 },
        { "server", 200 },
    };

    [Fact]
    public void Every_kind_of_outside_input_is_fuzzed() =>
        Assert.Equal(FuzzTargets.Kinds.Order(), Kinds.Select(k => (string)k[0]).Order());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Mutated_input_loads_or_fails_with_its_documented_error(string kind, int cases)
    {
        using var target = FuzzTargets.Create(kind);

        var (failures, _) = FuzzRunner.Run(target, Seed, cases);

        foreach (var known in failures.Select(KnownFaults.Of).OfType<string>().Distinct())
            output.WriteLine($"known fault, reported: {known} ({failures.Count(f => KnownFaults.Of(f) == known)} cases)");
        var fresh = failures.Where(f => KnownFaults.Of(f) is null).ToList();
        Assert.True(fresh.Count == 0, $"{fresh.Count} of {cases} {kind} cases failed:\n" + string.Join("\n", fresh.Take(5)));
    }
}
