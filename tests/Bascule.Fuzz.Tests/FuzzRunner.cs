using Bascule.TestSupport;

namespace Bascule.Fuzz.Tests;

/// <summary>
/// Runs cases against a target: each case mutates some of the target's real files, from its own seed, and
/// runs them through the target with a time-out. A case fails on a <see cref="FuzzViolation"/>, on any other
/// exception, and on a hang past the time-out (after which the target is not used again: the hung run still holds it).
/// </summary>
public static class FuzzRunner
{
    public static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(30);

    /// <summary>The seed of case <paramref name="index"/> of <paramref name="kind"/> in a run seeded with <paramref name="seed"/>.</summary>
    public static ulong CaseSeed(ulong seed, string kind, int index)
    {
        var mix = new SeededRandom(seed ^ (ulong)index * 0x100000001B3UL);
        foreach (var c in kind)
            mix = new SeededRandom(mix.NextBits() ^ c);
        return mix.NextBits();
    }

    /// <summary>Runs <paramref name="cases"/> cases; stops early after a hang. Returns the failures and how many cases ran.</summary>
    public static (List<FuzzFailure> Failures, int Ran) Run(IFuzzTarget target, ulong seed, int cases, int firstIndex = 0)
    {
        var failures = new List<FuzzFailure>();
        var ran = 0;
        for (var i = firstIndex; i < firstIndex + cases; i++)
        {
            ran++;
            var (failure, hung) = RunCase(target, CaseSeed(seed, target.Kind, i));
            if (failure is not null)
                failures.Add(failure);
            if (hung)
                break;
        }
        return (failures, ran);
    }

    /// <summary>
    /// Runs the case of <paramref name="caseSeed"/>: null when its outcome is allowed. The case runs on a thread of
    /// its own, not the pool's, so that cases blocked on real I/O never hold up the pool the I/O completes on.
    /// </summary>
    public static (FuzzFailure? Failure, bool Hung) RunCase(IFuzzTarget target, ulong caseSeed)
    {
        var files = target.Mutate(new SeededRandom(caseSeed));
        Exception? thrown = null;
        var run = new Thread(() =>
        {
            try
            {
                target.Run(files);
            }
            catch (Exception e)
            {
                thrown = e;
            }
        });
        run.IsBackground = true;
        run.Name = "fuzz " + target.Kind;
        run.Start();
        if (!run.Join(target.CaseLimit))
            return (new FuzzFailure(target.Kind, caseSeed, $"still running after {target.CaseLimit.TotalSeconds} s", files, target.Originals), true);
        return thrown switch
        {
            null => (null, false),
            FuzzViolation violation => (new FuzzFailure(target.Kind, caseSeed, violation.Message, files, target.Originals), false),
            _ => (new FuzzFailure(target.Kind, caseSeed, "unhandled " + thrown, files, target.Originals), false),
        };
    }

    /// <summary>Each file's bytes mutated with even odds, at least one of them.</summary>
    public static FuzzFile[] MutateBytes(IReadOnlyList<FuzzFile> originals, SeededRandom random)
    {
        var files = originals.ToArray();
        var forced = random.Next(files.Length);
        for (var i = 0; i < files.Length; i++)
        {
            if (i == forced || random.OneIn(2))
                files[i] = files[i] with { Bytes = Mutator.Mutate(files[i].Bytes, random) };
        }
        return files;
    }
}
