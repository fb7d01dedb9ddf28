using Bascule.Engine;
using Bascule.Engine.Logging;
using Game;

namespace Bascule;

/// <summary>What came of a saved change: a world readied on the new content, or the faults <c>check</c> found in it.</summary>
/// <param name="World">The new world, at the level the old one played (null when the content had faults).</param>
/// <param name="Files">The changed files, relative to their watched folder.</param>
/// <param name="Faults">The faults, as <c>check</c> prints them, naming the watched files.</param>
public sealed record ReloadOutcome(World? World, IReadOnlyList<string> Files, IReadOnlyList<string> Faults);

/// <summary>
/// Reloads the content and the tables when a change to them is saved. The folders are copied as they stand
/// once quiet, and only if nothing changed while they were copied, so a half-written file never reaches the
/// game; <c>check</c> reads the copy. Content without faults boots a world of its own from the copy, as the
/// game starts, which is brought to the level the running world plays, in its round, with its session score; content with
/// faults leaves everything as it is. The work runs beside the game; <see cref="Poll"/> hands over its outcome.
/// </summary>
public sealed class ContentReload : IDisposable
{
    private readonly LaunchOptions _options;
    private readonly Log _log;
    private readonly ContentWatcher _watcher;
    private readonly string _tablesSource;
    private Task<ReloadOutcome>? _job;
    private string? _inUse;

    public ContentReload(LaunchOptions options, Log log)
    {
        _options = options;
        _log = log;
        _tablesSource = options.TablesDirectory ?? Path.Combine(options.ContentDirectory, ConfigManager.OfflineFolder);
        _watcher = new ContentWatcher(options.TablesDirectory is { } tables ? [options.ContentDirectory, tables] : [options.ContentDirectory]);
    }

    /// <summary>
    /// Called once a frame: starts readying a reload when a change has been saved, and returns its outcome once
    /// ready (null meanwhile, and while nothing changed). A new world is the caller's to run from then on.
    /// </summary>
    public ReloadOutcome? Poll(World current)
    {
        if (_job is { IsCompleted: true } job)
        {
            _job = null;
            var outcome = job.Result;
            if (outcome.World is not null)
            {
                Delete(_inUse);
                _inUse = _pending;
            }
            else
            {
                Delete(_pending);
            }
            _pending = null;
            return outcome;
        }
        if (_job is null && _watcher.TakeSaved() is { } files)
        {
            var combat = current.Container.Resolve<CombatManager>();
            var level = combat.IsValidCombat ? combat.CurrentLevel?.Id : null;
            var score = combat.SessionScore;
            var round = Math.Max(0, combat.RoundNumber);
            _job = Task.Run(() => Ready(files, level, round, score));
        }
        return null;
    }

    public void Dispose()
    {
        _watcher.Dispose();
        _job?.Wait();
        if (_job?.Result.World is { } unused)
            unused.Shutdown();
        Delete(_pending);
        Delete(_inUse);
    }

    private string? _pending;

    private ReloadOutcome Ready(IReadOnlyList<string> files, string? level, int round, float score)
    {
        try
        {
            var copy = Directory.CreateTempSubdirectory("bascule-content-").FullName;
            _pending = copy;
            var content = Path.Combine(copy, "content");
            var tables = Path.Combine(copy, "tables");
            if (!Directory.Exists(_options.ContentDirectory))
                return Faulty(files, $"{_options.ContentDirectory}:0:0: the content folder does not exist (renamed or deleted?)");
            if (!CopyWhileUnchanged(_options.ContentDirectory, content) || !CopyWhileUnchanged(_tablesSource, tables))
                return Faulty(files, $"{_options.ContentDirectory}:0:0: files changed while they were read; save again");
            var options = _options.WithContent(content, tables);
            var report = new StringWriter();
            if (CheckCommand.Run(options, report) != 0)
            {
                var faults = report.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
                    .Where(line => !line.StartsWith("check: ", StringComparison.Ordinal))
                    .Select(line => line.Replace(tables, _tablesSource, StringComparison.Ordinal).Replace(content, _options.ContentDirectory, StringComparison.Ordinal))
                    .ToList();
                return new ReloadOutcome(null, files, faults);
            }
            return new ReloadOutcome(Boot(options, level, round, score), files, []);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SettingsException or Engine.Content.ContentException)
        {
            return Faulty(files, $"{_options.ContentDirectory}:0:0: {e.Message}");
        }
        catch (Exception e)
        {
            // Content that check passes but the game cannot start on is a fault too: the running game never falls with it.
            return Faulty(files, $"{_options.ContentDirectory}:0:0: the game could not start on the new content: {e.GetType().Name}: {e.Message}");
        }
    }

    private static ReloadOutcome Faulty(IReadOnlyList<string> files, string fault) => new(null, files, [fault]);

    // A world started on the new content as the game starts, then brought into the level the old one played.
    private World Boot(LaunchOptions options, string? level, int round, float score)
    {
        var world = GameBoot.Start(options, _log);
        try
        {
            BringToLevel(world, level, round, score);
            return world;
        }
        catch
        {
            world.Shutdown();
            throw;
        }
    }

    private void BringToLevel(World world, string? level, int round, float score)
    {
        var scenes = world.Container.Resolve<ScenesManager>();
        for (var frames = HeadlessRunner.FramesIn(30); frames > 0 && scenes.ActiveScene?.Name != SessionDriver.MainMenuScene; frames--)
            world.Step(HeadlessRunner.FrameSeconds);
        if (level is null)
            return;
        var combat = world.Container.Resolve<CombatManager>();
        combat.StartLevelId = level;
        combat.StartRoundNumber = round;
        world.Container.Resolve<EventManager>().Trigger<OnCombatStart>();
        for (var frames = HeadlessRunner.FramesIn(5); frames > 0 && combat.CurrentLevel?.Id != level; frames--)
            world.Step(HeadlessRunner.FrameSeconds);
        combat.StartLevelId = _options.LevelId;
        combat.StartRoundNumber = 0;
        combat.SessionScore = score;
    }

    // Copies the folder; false when a file in it changed meanwhile, as an editor's save still going on does.
    private static bool CopyWhileUnchanged(string source, string target)
    {
        if (!Directory.Exists(source))
            return true;
        var before = Fingerprint(source);
        foreach (var (file, _, _) in before)
        {
            var to = Path.Combine(target, file);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(Path.Combine(source, file), to);
        }
        return before.SequenceEqual(Fingerprint(source));
    }

    private static List<(string File, long Length, DateTime Written)> Fingerprint(string folder) =>
        Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(path => new FileInfo(path))
            .Select(info => (Path.GetRelativePath(folder, info.FullName), info.Length, info.LastWriteTimeUtc))
            .OrderBy(entry => entry.Item1, StringComparer.Ordinal)
            .ToList();

    private static void Delete(string? folder)
    {
        try
        {
            if (folder is not null && Directory.Exists(folder))
                Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A copy left behind in the temporary folder is only litter.
        }
    }
}
