using System.Diagnostics;
using System.Globalization;

namespace Bascule.Fuzz.Tests;

/// <summary>
/// The long-running fuzzer: <c>--seconds N [--seed S]</c> runs cases of every kind in turn, from a fresh seed
/// unless one is given (or of one kind only, with <c>--kind KIND</c>), until N seconds have passed, printing each
/// failure and, last, "N cases, N failures";
/// <c>--replay KIND SEED</c> runs one case again; <c>--by-mutation N --seed S</c> runs N value cases of each kind of
/// value mutation on its own and counts their failures. Exit code 1 when any case failed, 2 for a wrong command line.
/// </summary>
public static class FuzzProgram
{
    private const int Batch = 25;

    public static int Main(string[] args)
    {
        switch (args)
        {
            case ["--seconds", var seconds]:
                return Fuzz(double.Parse(seconds, CultureInfo.InvariantCulture), BitConverter.ToUInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)));
            case ["--seconds", var seconds, "--seed", var seed]:
                return Fuzz(double.Parse(seconds, CultureInfo.InvariantCulture), ulong.Parse(seed, NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            case ["--by-mutation", var cases, "--seed", var seed]:
                return ByMutation(int.Parse(cases, CultureInfo.InvariantCulture), ulong.Parse(seed, NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            case ["--seconds", var seconds, "--kind", var kind]:
                return Fuzz(double.Parse(seconds, CultureInfo.InvariantCulture), BitConverter.ToUInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8)), kind);
            case ["--replay", var kind, var seed]:
                using (var target = FuzzTargets.Create(kind))
                {
                    var (failure, _) = FuzzRunner.RunCase(target, ulong.Parse(seed, NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                    Console.Out.WriteLine(failure?.ToString() ?? $"{kind} case {seed}: allowed outcome");
                    return failure is null ? 0 : 1;
                }
            default:
                Console.Error.WriteLine("usage: fuzz --seconds N [--seed HEX | --kind KIND] | --replay KIND HEX | --by-mutation N --seed HEX");
                return 2;
        }
    }

    /// <summary>
    /// <paramref name="cases"/> cases of the values kind for each kind of value mutation on its own, printing each
    /// failure's first line and, per kind, how many cases failed and how many of those were the game throwing.
    /// </summary>
    private static int ByMutation(int cases, ulong seed)
    {
        var failed = 0;
        foreach (var mutation in Enum.GetValues<ValueMutation>())
        {
            using var target = new ValueTarget(FuzzTargets.ContentDirectory) { Only = mutation };
            var (found, ran) = FuzzRunner.Run(target, seed, cases);
            foreach (var failure in found)
                Console.Out.WriteLine(failure.ToString().Split('\n')[0]);
            var throws = found.Count(f => f.Reason.StartsWith("the game throws", StringComparison.Ordinal));
            Console.Out.WriteLine($"{mutation}: {ran} cases, {found.Count} failures ({throws} the game throwing)");
            failed += found.Count;
        }
        return failed == 0 ? 0 : 1;
    }

    private static int Fuzz(double seconds, ulong seed, string? only = null)
    {
        Console.Out.WriteLine($"fuzzing for {seconds} s from seed {seed:x16}");
        var folder = Path.Combine(Path.GetTempPath(), "bascule-fuzz-failures");
        var targets = FuzzTargets.Kinds.Where(k => only is null || k == only).ToDictionary(k => k, FuzzTargets.Create);
        var next = targets.Keys.ToDictionary(k => k, _ => 0);
        var clock = Stopwatch.StartNew();
        int cases = 0, failures = 0;
        while (clock.Elapsed.TotalSeconds < seconds && targets.Count > 0)
        {
            foreach (var kind in targets.Keys.ToArray())
            {
                var (found, ran) = FuzzRunner.Run(targets[kind], seed, Batch, next[kind]);
                next[kind] += ran;
                cases += ran;
                failures += found.Count;
                foreach (var failure in found)
                    Console.Out.WriteLine(failure + "\n  saved: " + string.Join(", ", failure.Save(folder)));
                if (ran < Batch)
                    targets.Remove(kind);   // it hung: its target is still busy
            }
        }
        foreach (var target in targets.Values)
            target.Dispose();
        Console.Out.WriteLine($"{cases} cases, {failures} failures");
        return failures == 0 ? 0 : 1;
    }
}
