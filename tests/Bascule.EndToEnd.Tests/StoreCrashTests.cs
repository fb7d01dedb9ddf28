using Bascule.Engine.Logging;
using Bascule.Engine.Storage;
using Bascule.TestSupport;

namespace Bascule.EndToEnd.Tests;

/// <summary>The store the way a user's machine fails: the game killed (SIGKILL) in the middle of saving, again and again.</summary>
public sealed class StoreCrashTests : IDisposable
{
    private const int Kills = 50;
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("bascule-store-crash-");

    public void Dispose() => _data.Delete(recursive: true);

    [Fact]
    public void After_every_kill_the_store_loads_the_last_or_the_one_being_saved_and_never_an_error()
    {
        var random = new SeededRandom(20261223);
        var stored = 0;
        for (var kill = 0; kill < Kills; kill++)
        {
            var confirmed = RunAndKill(random.Next(1, 40));
            var sink = new MemoryLogSink();

            var loaded = new KeyValueStore(_data.FullName, new Log(sink)).GetInt(ChildProcess.CountKey);

            var moment = $"kill {kill}: the child confirmed {confirmed}";
            Assert.True(loaded == confirmed || loaded == confirmed + 1, $"{moment}, the store loaded {loaded}");
            Assert.True(loaded >= stored, $"{moment}, the store went back from {stored} to {loaded}");
            Assert.False(sink.Entries.Any(e => e.Level != LogLevel.Info), $"{moment}: {string.Join("; ", sink.Entries.Select(e => e.Text))}");
            stored = loaded;
        }
        Assert.Empty(_data.GetFiles("*.corrupt-*"));
    }

    /// <summary>Starts the child, kills it once it has confirmed <paramref name="saves"/> saves, and returns the last save it confirmed.</summary>
    private int RunAndKill(int saves)
    {
        using var child = ChildProcess.Start(ChildProcess.SaveStore, _data.FullName);
        var output = child.StandardOutput;
        var last = 0;
        for (var i = 0; i < saves; i++)
            last = int.Parse(output.ReadLine() ?? throw new InvalidOperationException("The child ended by itself: " + child.StandardError.ReadToEnd()));
        child.Kill();
        // What it printed before it died was saved too; a line cut short by the kill was not confirmed.
        for (var line = output.ReadLine(); line is not null; line = output.ReadLine())
        {
            if (int.TryParse(line, out var n) && n == last + 1)
                last = n;
        }
        child.WaitForExit();
        return last;
    }
}
