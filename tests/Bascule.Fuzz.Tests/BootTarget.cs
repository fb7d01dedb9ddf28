using Bascule.Engine.Content;
using Bascule.Engine.Logging;
using Bascule.Engine.Storage;
using Bascule.TestSupport;
using Game;

namespace Bascule.Fuzz.Tests;

/// <summary>
/// Content files (settings.json, world.json, the other object files) in a copy of the shipped content: the
/// game boots from them offline and runs a few frames, and check reads them. Booting may stop with the
/// settings or content error it documents, and check must then print that same error. A fault check reports
/// in a file must not pass unseen: either the start stops, or the game logs an error that names the file (unless
/// the session built no level, and so read none of the templates the levels place).
/// </summary>
public sealed class BootTarget : IFuzzTarget
{
    private const int Frames = 5;
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("bascule-fuzz-boot-");
    private readonly string _content;
    private readonly byte[][] _onDisk;

    /// <param name="files">The files' paths below the content folder, with '/' between folders.</param>
    public BootTarget(string kind, string contentDirectory, IEnumerable<string> files)
    {
        Kind = kind;
        _content = FolderCopy.Of(contentDirectory, Path.Combine(_temp.FullName, "content"));
        // With the music off no track is synthesised in the first frames: that was most of a boot's time, and
        // the sound recipes are not among the files fuzzed here.
        new KeyValueStore(Path.Combine(_temp.FullName, "data"), new Log()).SetInt("IsOnMusic", 0);
        Originals = files.Select(f => new FuzzFile(f, File.ReadAllBytes(Path.Combine(contentDirectory, f)))).ToArray();
        _onDisk = Originals.Select(f => f.Bytes).ToArray();
    }

    public string Kind { get; }

    public IReadOnlyList<FuzzFile> Originals { get; }

    public void Run(IReadOnlyList<FuzzFile> files)
    {
        // Only what differs from the copy on disk is written: most files of a case are those of the last one.
        for (var i = 0; i < files.Count; i++)
        {
            if (ReferenceEquals(files[i].Bytes, _onDisk[i]))
                continue;
            File.WriteAllBytes(Path.Combine(_content, files[i].Name), files[i].Bytes);
            _onDisk[i] = files[i].Bytes;
        }
        var options = LaunchOptions.Parse(["--headless", "--offline", "--content", _content, "--data-dir", Path.Combine(_temp.FullName, "data")]);
        var log = new MemoryLogSink();
        var bootError = Boot(options, log, out var levelsBuilt);
        var report = new StringWriter();
        CheckCommand.Run(options, report);
        var check = report.ToString();
        if (bootError is not null)
        {
            if (!check.Contains(LogText.Escape(bootError), StringComparison.Ordinal))
                throw new FuzzViolation($"the game stops at start with \"{bootError}\" but check prints:\n{check}");
            return;
        }
        // A session that built no level (its manifest or every layout broken) never reads the templates the levels
        // place; check still reads them for the timedemo's stress board.
        if (!levelsBuilt)
            return;
        foreach (var name in files.Select(f => Path.GetFileName(f.Name)))
        {
            var rejected = check.Split('\n').FirstOrDefault(l => l.Contains(name, StringComparison.Ordinal));
            if (rejected is not null && !log.Entries.Any(e => e.Level == LogLevel.Error && e.Text.Contains(name, StringComparison.Ordinal)))
                throw new FuzzViolation($"the game starts from {name} without a word, but check rejects it: {rejected}");
        }
    }

    /// <summary>Boots and runs a few frames; the start-up error the executable would print, or null.</summary>
    /// <param name="levelsBuilt">Whether any level layout was built.</param>
    private static string? Boot(LaunchOptions options, MemoryLogSink log, out bool levelsBuilt)
    {
        levelsBuilt = false;
        Bascule.Engine.World world;
        try
        {
            world = GameBoot.Start(options, new Log(log));
        }
        catch (Exception e) when (e is SettingsException or ContentException)
        {
            return e.Message;
        }
        levelsBuilt = world.Container.Resolve<Game.Data.LevelLayouts>().All.Count > 0;
        for (var i = 0; i < Frames; i++)
            world.Step(HeadlessRunner.FrameSeconds);
        world.Shutdown();
        return null;
    }

    public void Dispose() => _temp.Delete(recursive: true);
}
