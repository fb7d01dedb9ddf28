using System.Collections.Concurrent;

namespace Bascule.Fuzz.Tests;

/// <summary>A fixed seed and a few hundred cases of every kind of outside input: each ends in a loaded result or the located error its reader documents.</summary>
public class FuzzTests
{
    private const ulong Seed = 20261223;

    /// <summary>
    /// Cases per kind; a kind not named here gets <see cref="DefaultCases"/>. A content case boots the whole game
    /// with every level layout, so that kind runs fewer here; tools/fuzz.sh gives it as long as the others.
    /// </summary>
    private static readonly Dictionary<string, int> Cases = new(StringComparer.Ordinal) { ["tables"] = 400, ["cache"] = 300, ["store"] = 300, ["content"] = 60 };

    private const int DefaultCases = 200;

    [Fact]
    public void Mutated_input_of_every_kind_loads_or_fails_with_its_documented_error()
    {
        // The kinds are independent (each has its own files, server and worlds), so they run side by side.
        var failed = new ConcurrentBag<string>();
        Parallel.ForEach(FuzzTargets.Kinds, kind =>
        {
            var cases = Cases.GetValueOrDefault(kind, DefaultCases);
            using var target = FuzzTargets.Create(kind);
            var (failures, _) = FuzzRunner.Run(target, Seed, cases);
            if (failures.Count > 0)
                failed.Add($"{failures.Count} of {cases} {kind} cases failed:\n" + string.Join("\n", failures.Take(5)));
        });

        Assert.True(failed.IsEmpty, string.Join("\n\n", failed));
    }
}
