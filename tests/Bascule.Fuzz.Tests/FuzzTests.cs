using System.Collections.Concurrent;

namespace Bascule.Fuzz.Tests;

/// <summary>A fixed seed and a few hundred cases of every kind of outside input: each ends in a loaded result or the located error its reader documents.</summary>
public class FuzzTests
{
    private const ulong Seed = 20261223;

    /// <summary>Cases per kind; a kind not named here gets <see cref="DefaultCases"/>.</summary>
    private static readonly Dictionary<string, int> Cases = new(StringComparer.Ordinal) { ["tables"] = 400, ["cache"] = 300, ["store"] = 300, ["content"] = 200, ["values"] = 16, ["files"] = 50, ["signals"] = 8 };

    private const int DefaultCases = 200;

    /// <summary>Cases run by one target; the slow kinds (a boot per case) are spread over the cores this way.</summary>
    private const int CasesPerTarget = 25;

    [Fact]
    public void Mutated_input_of_every_kind_loads_or_fails_with_its_documented_error()
    {
        // Every share has targets of its own (files, server, worlds), and a case's seed depends only on its kind
        // and index, so the shares run side by side and the cases are those of one run per kind. Taken round the
        // kinds, the slow ones do not all come last; the workers are threads of their own, leaving the pool to I/O.
        var shares = new List<(string Kind, int First, int Count)>();
        foreach (var kind in FuzzTargets.Kinds)
        {
            var cases = Cases.GetValueOrDefault(kind, DefaultCases);
            for (var first = 0; first < cases; first += CasesPerTarget)
                shares.Add((kind, first, Math.Min(CasesPerTarget, cases - first)));
        }
        var queue = new ConcurrentQueue<(string Kind, int First, int Count)>(shares.OrderBy(s => s.First));
        var failed = new ConcurrentBag<FuzzFailure>();
        // Half the cores: the suite's other projects (windows on a software renderer among them) run beside it.
        var workers = new Thread[Math.Max(2, Environment.ProcessorCount / 2)];
        for (var i = 0; i < workers.Length; i++)
        {
            workers[i] = new Thread(() =>
            {
                while (queue.TryDequeue(out var share))
                {
                    using var target = FuzzTargets.Create(share.Kind);
                    foreach (var failure in FuzzRunner.Run(target, Seed, share.Count, share.First).Failures)
                        failed.Add(failure);
                }
            });
            workers[i].Start();
        }
        foreach (var worker in workers)
            worker.Join();

        Assert.True(failed.IsEmpty, $"{failed.Count} case(s) failed:\n" + string.Join("\n", failed.Take(5)));
    }
}
