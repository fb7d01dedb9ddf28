using System.Diagnostics;
using System.Text.RegularExpressions;
using Bascule.Engine.Logging;
using Bascule.Engine.Storage;

namespace Bascule.Fuzz.Tests;

/// <summary>
/// A quit signal (TERM, INT, HUP or QUIT) sent to the real executable at a moment of a session the case's bytes
/// choose: at the main menu, or after the n-th tutorial step of a headless session played by the greedy bot. A case
/// passes when the game ends with 128 + the signal's number within the runner's limit, its saved game reads
/// without a warning, and the tutorial step it saved is the last one it logged.
/// </summary>
public sealed partial class SignalTarget : IFuzzTarget
{
    private static readonly (string Name, int Number)[] Signals = [("TERM", 15), ("INT", 2), ("HUP", 1), ("QUIT", 3)];

    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("bascule-fuzz-signals-");
    private readonly string _content;

    public SignalTarget(string contentDirectory)
    {
        _content = contentDirectory;
        Originals = [new FuzzFile("moment", "signal and moment"u8.ToArray())];
    }

    public string Kind => "signals";

    public IReadOnlyList<FuzzFile> Originals { get; }

    [GeneratedRegex(@"Tutorial stage changed from \d+ to (\d+)")]
    private static partial Regex StepChanged();

    public void Run(IReadOnlyList<FuzzFile> files)
    {
        var choice = files[0].Bytes.Aggregate(17u, (hash, b) => hash * 31 + b);
        var (name, number) = Signals[choice % 4];
        // 0: at the main menu; 1 to 4: after that many tutorial steps.
        var steps = (int)(choice / 4 % 5);
        var data = Path.Combine(_temp.FullName, "data-" + Guid.NewGuid().ToString("N"));
        string[] run = steps == 0 ? ["--headless"] : ["--headless", "--seconds", "100000", "--bot", "greedy"];
        var start = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The signals a background shell or nohup ignores come back to their defaults for the game.
        string[] command = ["--default-signal=INT,QUIT,HUP", Path.Combine(AppContext.BaseDirectory, "bascule"), .. run, "--offline", "--content", _content, "--data-dir", data];
        foreach (var arg in command)
            start.ArgumentList.Add(arg);
        using var game = Process.Start(start)!;
        var log = new System.Text.StringBuilder();
        var seen = 0;
        using var reached = new ManualResetEventSlim();
        game.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (log)
                log.AppendLine(e.Data);
            var counts = steps == 0 ? e.Data.Contains("Scene 'mainmenu' is active", StringComparison.Ordinal) : StepChanged().IsMatch(e.Data);
            if (counts && Interlocked.Increment(ref seen) >= Math.Max(1, steps))
                reached.Set();
        };
        game.BeginErrorReadLine();
        var output = game.StandardOutput.ReadToEndAsync();
        try
        {
            // A start takes seconds on a busy machine; the runner's own limit for a case is 30 s.
            if (!reached.Wait(TimeSpan.FromSeconds(20)))
                throw new FuzzViolation($"the game did not reach the moment ({steps} steps) to signal");
            using (var kill = Process.Start("kill", ["-s", name, game.Id.ToString()]))
                kill.WaitForExit();
            if (!game.WaitForExit(TimeSpan.FromSeconds(8)))
                throw new FuzzViolation($"SIG{name}: the game did not end");
            game.WaitForExit();
            if (game.ExitCode != 128 + number)
                throw new FuzzViolation($"SIG{name}: exit {game.ExitCode}, not {128 + number}");
            var sink = new MemoryLogSink();
            var saved = new KeyValueStore(data, new Log(sink));
            if (sink.Entries.Count > 0)
                throw new FuzzViolation($"SIG{name}: the saved game does not read cleanly: {sink.Entries[0].Text}");
            string text;
            lock (log)
                text = log.ToString();
            if (StepChanged().Matches(text) is { Count: > 0 } changes && saved.GetInt("tutorial", 1).ToString() != changes[^1].Groups[1].Value)
                throw new FuzzViolation($"SIG{name}: saved tutorial step {saved.GetInt("tutorial", 1)}, last logged {changes[^1].Groups[1].Value}");
        }
        finally
        {
            if (!game.HasExited)
                game.Kill();
            output.Wait();
        }
    }

    public void Dispose() => _temp.Delete(recursive: true);
}
