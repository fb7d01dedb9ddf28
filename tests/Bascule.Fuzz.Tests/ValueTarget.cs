using Bascule.Engine.Content;
using Bascule.Engine.Logging;
using Bascule.Engine.Storage;
using Bascule.TestSupport;
using Game;

namespace Bascule.Fuzz.Tests;

/// <summary>
/// Values changed in the tables and the level layouts of a copy of the shipped content (<see cref="ValueMutator"/>):
/// check reads the copy, then the game plays <see cref="PlaySeconds"/> of game time from the start of every level.
/// A case fails when the game throws, when check is silent but the game has to say something (a value that changed
/// what it plays), or when the game is silent about a fault check prints.
/// </summary>
public sealed class ValueTarget : IFuzzTarget
{
    public const float PlaySeconds = 60f;

    private static readonly ValueMutation[] Mutations = Enum.GetValues<ValueMutation>();
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("bascule-fuzz-values-");
    private readonly string _content;
    private readonly string _data;
    private readonly byte[][] _onDisk;
    private readonly (string Id, bool Tutorial)[] _levels;

    public ValueTarget(string contentDirectory)
    {
        _content = FolderCopy.Of(contentDirectory, Path.Combine(_temp.FullName, "content"));
        _data = Path.Combine(_temp.FullName, "data");
        var files = TableOracle.Aliases.Select(a => ConfigManager.OfflineFolder + "/" + TableOracle.FileOf(a))
            .Concat(Directory.GetFiles(Path.Combine(contentDirectory, "levels"), "*.json").Order(StringComparer.Ordinal)
                .Select(f => "levels/" + Path.GetFileName(f)));
        Originals = files.Select(f => new FuzzFile(f, File.ReadAllBytes(Path.Combine(contentDirectory, f)))).ToArray();
        _onDisk = Originals.Select(f => f.Bytes).ToArray();
        _levels = new Game.Data.ListCSVData<Game.Data.LevelData>(File.ReadAllText(Path.Combine(contentDirectory, ConfigManager.OfflineFolder, "levels.csv")), new Log())
            .Select(l => (l.Id!, l.IsTutorial)).ToArray();
    }

    public string Kind => "values";

    public IReadOnlyList<FuzzFile> Originals { get; }

    public TimeSpan CaseLimit => TimeSpan.FromSeconds(120);

    /// <summary>The kind every case's edits are of; any kind, drawn afresh for each edit, when null.</summary>
    public ValueMutation? Only { get; init; }

    /// <summary>One or two edits, each of a kind drawn at random.</summary>
    public IReadOnlyList<FuzzFile> Mutate(SeededRandom random)
    {
        var texts = Originals.ToDictionary(f => f.Name, f => System.Text.Encoding.UTF8.GetString(f.Bytes), StringComparer.Ordinal);
        var edits = new List<LineEdit>();
        for (var n = random.OneIn(4) ? 2 : 1; n > 0; n--)
        {
            foreach (var edit in ValueMutator.Mutate(Only ?? Mutations[random.Next(Mutations.Length)], texts, random))
            {
                texts[edit.File] = edit.ApplyTo(texts[edit.File]);
                edits.Add(edit);
            }
        }
        return Edited(edits);
    }

    /// <summary>The originals with <paramref name="edits"/> made.</summary>
    public IReadOnlyList<FuzzFile> Edited(IEnumerable<LineEdit> edits)
    {
        var files = Originals.ToArray();
        foreach (var edit in edits)
        {
            var i = Array.FindIndex(files, f => f.Name == edit.File);
            files[i] = files[i] with { Bytes = System.Text.Encoding.UTF8.GetBytes(edit.ApplyTo(System.Text.Encoding.UTF8.GetString(files[i].Bytes))) };
        }
        return files;
    }

    public void Run(IReadOnlyList<FuzzFile> files)
    {
        for (var i = 0; i < files.Count; i++)
        {
            if (ReferenceEquals(files[i].Bytes, _onDisk[i]))
                continue;
            File.WriteAllBytes(Path.Combine(_content, files[i].Name), files[i].Bytes);
            _onDisk[i] = files[i].Bytes;
        }
        var options = LaunchOptions.Parse(["--headless", "--offline", "--content", _content, "--data-dir", _data]);
        var report = new StringWriter();
        CheckCommand.Run(options, report);
        var findings = report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)[..^1]
            .Select(line => line.Replace(_content + "/", "", StringComparison.Ordinal))
            // The stress board is the timedemo's: a session never plays it.
            .Where(line => !line.Contains("stress/", StringComparison.Ordinal)).ToArray();
        var said = new List<string>();
        foreach (var (id, tutorial) in _levels)
        {
            var log = new MemoryLogSink();
            if (Play(options, id, tutorial, log) is { } bootError)
            {
                if (!findings.Any(f => f.Contains(LogText.Escape(bootError), StringComparison.Ordinal)))
                    throw new FuzzViolation($"the game stops at start with \"{bootError}\" but check prints:\n{string.Join('\n', findings)}");
                return;
            }
            // As the log file writes them, and check prints its lines.
            var lines = log.Entries.Where(e => e.Level != LogLevel.Info).Select(e => LogText.Escape(e.Text)).ToArray();
            if (said.Count == 0)
            {
                foreach (var finding in findings)
                {
                    if (!lines.Contains(finding))
                        throw new FuzzViolation($"check prints \"{finding}\" but the game does not log it; the game logs:\n{string.Join('\n', lines)}");
                }
            }
            said.AddRange(lines);
            if (findings.Length == 0 && lines.Length > 0)
                throw new FuzzViolation($"check finds nothing, but playing {id} the game logs:\n{string.Join('\n', lines.Take(5))}");
        }
    }

    /// <summary>Plays <paramref name="level"/> from its start; the start-up error the executable would print, or null.</summary>
    private string? Play(LaunchOptions options, string level, bool tutorial, MemoryLogSink log)
    {
        Directory.CreateDirectory(_data);
        foreach (var file in Directory.GetFiles(_data))
            File.Delete(file);
        // With the music off no track is synthesised: that was most of a start's time.
        new KeyValueStore(_data, new Log()).SetInt("IsOnMusic", 0);
        Bascule.Engine.World world;
        try
        {
            world = GameBoot.Start(options, new Log(log));
        }
        catch (Exception e) when (e is SettingsException or ContentException)
        {
            return e.Message;
        }
        try
        {
            var index = Array.FindIndex(_levels, l => l.Id == level);
            var trial = new LevelTrial(world, Bots.Create("greedy", world), level, tutorial ? 1 : int.MaxValue);
            var reach = (index + 1) * (Constants.LevelDelay + 1f);
            new HeadlessRunner(world, trial, TimeSpan.FromSeconds(5)).Run(HeadlessRunner.FramesIn(reach + PlaySeconds));
        }
        catch (Exception e)
        {
            throw new FuzzViolation($"the game throws playing {level}: {e}");
        }
        finally
        {
            world.Shutdown();
        }
        return null;
    }

    public void Dispose() => _temp.Delete(recursive: true);
}
