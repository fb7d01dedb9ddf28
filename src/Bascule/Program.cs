/*
 * Takes one run from its arguments to its exit code. Help, version, check, replay, balance and
 * timedemo return early; any other command opens the log, boots a world and plays it headless or
 * in a window. The checks go from cheap to costly, so a usage error or a missing display ends the
 * run before the saved game is read or the world booted. Both modes meet again at the end, which
 * quits and shuts down whatever world is held by then. Here 2 means wrong usage, 1 settings or
 * content that failed, and 3 no display or window.
 */
using Bascule;
using Bascule.Engine.Logging;
using Bascule.Host;
using Bascule.Replays;
using Game;

// Until the run's log is open a crash is written to standard error only.
var crash = CrashHandler.Install(new Log(new StandardErrorSink()));

LaunchOptions options;
try
{
    options = LaunchOptions.Parse(args);
}
catch (UsageException e)
{
    Console.Error.WriteLine("bascule: " + LogText.Escape(e.Message));
    Console.Error.WriteLine(LaunchOptions.TryHelp);
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(LaunchOptions.Usage(options.Command));
    return 0;
}
if (options.ShowVersion)
{
    Console.WriteLine(BuildInfo.Text);
    return 0;
}

if (options.Command == "check")
    return CheckCommand.Run(options, Console.Out);

if (options.Command == "replay")
    return ReplayCommand.Run(options, options.ReplayFile!, Console.Out, Console.Error);

if (options.Command == "balance")
{
    // RunAgain gives an exit code when it has run the command itself; on null the balance runs in
    // this process instead.
    if (ServerCollector.ShouldRunAgain && ServerCollector.RunAgain(args) is { } exitCode)
        return exitCode;
    try
    {
        return BalanceCommand.Run(options, Console.Out);
    }
    catch (Exception e) when (e is SettingsException or Bascule.Engine.Content.ContentException)
    {
        Console.Error.WriteLine("bascule: " + LogText.Escape(e.Message));
        return 1;
    }
}

// Only a rendered run with Play set does without the stress board, since it goes to RunLevel
// below. Without Render the headless demo runs whatever Play says, so that case needs the board
// too.
if (options.Command == "timedemo" && !(options.Render && options.Play) && !HeadlessTimeDemo.HasStressBoard(options.ContentDirectory))
{
    // A release ships the player's content only.
    Console.Error.WriteLine($"bascule: timedemo measures the stress board, which only the source tree's content has ({HeadlessTimeDemo.StressLayout}.json is not in {LogText.Escape(options.ContentDirectory)}); run it from a build of the source tree, or give --content DIR");
    return 2;
}

// Stands before the display probe so that this measurement also runs on a machine without a
// display.
if (options.Command == "timedemo" && !options.Render)
{
    try
    {
        Console.WriteLine(HeadlessTimeDemo.Run(options, options.Vehicles, options.Frames ?? 600, new Log(new StandardErrorSink(minimum: options.StandardErrorLevel))));
        return 0;
    }
    catch (Exception e) when (e is SettingsException or Bascule.Engine.Content.ContentException)
    {
        Console.Error.WriteLine("bascule: " + LogText.Escape(e.Message));
        return 1;
    }
}

// The rendered timedemo passes through here as well. A display found now does not promise a
// window, so the later branches still catch WindowUnavailableException.
if (!options.Headless && !DisplayProbe.IsAvailable(out var reason))
{
    Console.Error.WriteLine("bascule: " + LogText.Escape(reason));
    return 3;
}

if (options.Command == "timedemo")
{
    try
    {
        var demoLog = new Log(new StandardErrorSink(minimum: options.StandardErrorLevel));
        var frames = options.Frames ?? 600;
        Console.WriteLine(options.Play
            ? GameRenderDemo.RunLevel(options, options.Vehicles, frames, demoLog)
            : GameRenderDemo.RunStressBoard(options, options.Vehicles, frames, demoLog));
        return 0;
    }
    catch (WindowUnavailableException e)
    {
        Console.Error.WriteLine("bascule: " + LogText.Escape(e.Message));
        return 3;
    }
    catch (Exception e) when (e is SettingsException or Bascule.Engine.Content.ContentException)
    {
        Console.Error.WriteLine("bascule: " + LogText.Escape(e.Message));
        return 1;
    }
}

// The check boots a throw-away world to read the level table, so it is made only when a level was
// asked for.
if (options.LevelId is { } startLevel && UnknownLevel(options, startLevel) is { } unknown)
{
    Console.Error.WriteLine("bascule: " + LogText.Escape(unknown));
    Console.Error.WriteLine(LaunchOptions.TryHelp);
    return 2;
}

var (log, logFile) = GameLog.Open(options);
// Using locals are disposed in reverse order, so the log file, declared first, outlives the signal
// handlers.
using var logFileLifetime = logFile;
crash.Log = log;

// A session's replay starts from the saved game as it was before the run.
var savedGame = SessionRecording.SavedGame(options.DataDirectory);
// Holds the world in play, not just the one booted here: the window's NextWorld assigns it after a
// reload, and the shutdown at the end must reach that last one.
Bascule.Engine.World world;
try
{
    world = GameBoot.Start(options, log);
}
catch (Exception e) when (e is SettingsException or Bascule.Engine.Content.ContentException)
{
    log.Error(e.Message);
    return 1;
}

using var signals = new QuitSignals(world.Application);

if (options.LevelId is { } levelId)
{
    world.Container.Resolve<CombatManager>().StartLevelId = levelId;
    log.Info("Every session starts at level " + levelId);
}
log.Info(options.Headless ? "Running headless" : "Opening the window");
// A session is recorded unless its tables come from a server, whose answers a replay cannot have again.
var tablesServed = !world.Container.Resolve<ConfigManager.Settings>().OfflineMode;
if (options.Headless)
{
    var bot = Bots.Create(options.Bot, world);
    // A run of frames without a bot leaves the game where it goes.
    var session = options.PlaysSession ? new SessionDriver(world, bot, new CommandMenuButtons(world.Container.Resolve<EventManager>())) : null;
    using var recording = session is not null && !tablesServed ? new SessionRecording(options, world, savedGame, buttonsByCommand: true) : null;
    // Without a session the bot drives the world directly.
    var summary = new HeadlessRunner(world, session ?? bot, RequestLimit(options)).Run(options.FrameBudget);
    // Must come before the summary is printed and kept, so that both carry the session's figures.
    session?.Fill(summary);
    Console.Out.WriteLine(summary.ToJson());
    recording?.Keep(summary, log);
}
else
{
    var overlay = new ContentOverlay();
    using var live = options.Watch ? new LiveContent(options, log, overlay) : null;
    // At --level the window opens on the level, unless a bot plays the session from the menu.
    var start = options.LevelId is not null && !options.PlaysSession ? new SessionStart() : null;
    if (live is not null)
        log.Info($"Watching {options.ContentDirectory}" + (options.TablesDirectory is { } watchedTables ? " and " + watchedTables : "") + " for saved changes");
    // The window's input (a person's, or a bot's in the person's place) is what the record keeps.
    using var recording = !tablesServed ? new SessionRecording(options, world, savedGame, buttonsByCommand: false, startsAtMenu: start is not null) : null;
    // The handler needs a variable that stays put: world is reassigned after a reload, and a
    // lambda over it would then pass on another world than the one stepping.
    var first = world;
    if (start is not null)
        first.Stepping += _ => start.BeforeFrame(first);
    using var replays = recording is null ? null : new PanelReplays(options, recording, world, log);
    try
    {
        new WindowHost(world)
        {
            NextWorld = current =>
            {
                // A replay's world goes first and is returned without being assigned to world, so
                // the session's world stays held for later, and content changes are not polled
                // meanwhile.
                if (replays?.Next(current) is { } shown)
                    return shown;
                var next = live?.Next(current) ?? current;
                // HasSeenChanges never goes back to false and is set for faulty content too, so
                // Drop is called again on later frames and must bear that.
                if (live is { HasSeenChanges: true })
                    recording?.Drop("the content changed while the session played");
                return world = next;
            },
            Playback = () => replays?.Playing,
            Overlay = live is null ? null : overlay.Draw,
            Msaa = options.Msaa,
            ContentDirectory = options.ContentDirectory,
            DataDirectory = options.DataDirectory,
            Preferences = world.Container.Resolve<Bascule.Engine.Storage.KeyValueStore>(),
            Player = options.PlaysSession ? new SessionDriver(world, Bots.Create(options.Bot, world), new PointerMenuButtons()).BeforeFrame : null,
        }.Run(options.Frames, options.ScreenshotPath);
    }
    catch (WindowUnavailableException e)
    {
        log.Error(e.Message);
        // This return skips the common ending below, so the world is shut down here.
        world.Shutdown();
        return 3;
    }
    if (recording is not null)
    {
        var summary = recording.Figures();
        Console.Out.WriteLine(summary.ToJson());
        recording.Keep(summary, log);
    }
}
world.Application.Quit();
world.Shutdown();
log.Info("Bye");
// 0 unless a signal came: SIGTERM, number 15, gives 143.
return signals.ExitCode(0);

// The usage error for a --level id the level table does not have, listing the ids it has; null for a known one.
static string? UnknownLevel(LaunchOptions options, string id)
{
    List<string> ids;
    try
    {
        // The ids are compared exactly, case included. Warnings from this extra boot go to
        // standard error, or only errors when Quiet is set.
        ids = LevelTable.Read(options, new Log(new StandardErrorSink(Console.Error, options.Quiet ? LogLevel.Error : LogLevel.Warning))).Levels.Select(level => level.Id!).ToList();
    }
    catch (Exception e) when (e is SettingsException or Bascule.Engine.Content.ContentException)
    {
        return null; // the game's own start reports the broken content
    }
    if (ids.Contains(id))
        return null;
    return ids.Count == 0
        ? $"--level: unknown level '{id}'; the level table has no levels"
        : $"--level: unknown level '{id}'; the levels are: {string.Join(", ", ids)}";
}

// Every request ends within its time-out; the margin covers a busy machine.
static TimeSpan RequestLimit(LaunchOptions options) => TimeSpan.FromSeconds(options.HttpTimeoutSeconds + 5);
