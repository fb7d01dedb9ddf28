namespace Bascule;

/// <summary>The command line, read: <c>bascule [COMMAND] [FLAGS]</c>. Every flag applies to every command.</summary>
public sealed class LaunchOptions
{
    private string? _dataDirectory;

    private LaunchOptions()
    {
    }

    // A copy of every option.
    private LaunchOptions(LaunchOptions other)
    {
        foreach (var property in typeof(LaunchOptions).GetProperties())
        {
            if (property.CanWrite)
                property.SetValue(this, property.GetValue(other));
        }
        _dataDirectory = other._dataDirectory;
    }

    /// <summary>What to print when the command line is wrong, after the one line that says how.</summary>
    public const string TryHelp = "Try 'bascule --help'";

    /// <summary>The help of <paramref name="command"/> (null: playing), as <c>--help</c> prints it.</summary>
    public static string Usage(string? command = null) => new LaunchGrammar().Usage(command);

    /// <summary>"check", "timedemo", "balance", or null to play.</summary>
    public string? Command { get; private init; }

    public bool Headless { get; private init; }

    public int? Frames { get; private init; }

    /// <summary>The budget in seconds of game time given with --seconds; null when not given.</summary>
    public double? Seconds { get; private init; }

    /// <summary>The headless run's budget in frames, from --frames or --seconds; null runs until the game quits.</summary>
    public int? FrameBudget => Frames ?? (Seconds is { } seconds ? HeadlessRunner.FramesIn(seconds) : null);

    /// <summary>The name of the bot that plays a headless run (one of <see cref="Bots.Names"/>).</summary>
    public string Bot { get; private init; } = "none";

    /// <summary>The seed of the game's random numbers.</summary>
    public int Seed { get; private init; } = 1;

    public string? ScreenshotPath { get; private init; }

    /// <summary>Where the log lives: the data directory when one was given, else the user's state directory.</summary>
    public string LogDirectory => DataDirectoryGiven ? DataDirectory : Engine.Storage.StateDirectory.FromEnvironment();

    /// <summary>Whether the data directory came with --data-dir.</summary>
    public bool DataDirectoryGiven { get; private init; }

    /// <summary>--verbose: debug lines on standard error too.</summary>
    public bool Verbose { get; private init; }

    /// <summary>--quiet: only errors on standard error.</summary>
    public bool Quiet { get; private init; }

    /// <summary>The least level standard error shows: debug with --verbose, errors only with --quiet, else information.</summary>
    public Engine.Logging.LogLevel StandardErrorLevel =>
        Verbose ? Engine.Logging.LogLevel.Debug : Quiet ? Engine.Logging.LogLevel.Error : Engine.Logging.LogLevel.Info;

    /// <summary>The given data directory, else the user's default one.</summary>
    public string DataDirectory => _dataDirectory ??= Engine.Storage.DataDirectory.FromEnvironment();

    public string ContentDirectory { get; private init; } = "";

    public string? TablesDirectory { get; private init; }

    /// <summary>The configuration server's base address given with --online; null when not given.</summary>
    public string? OnlineUrl { get; private init; }

    /// <summary>--offline: the shipped tables, whatever the settings say.</summary>
    public bool Offline { get; private init; }

    public float HttpTimeoutSeconds { get; private init; }

    public bool Dump { get; private init; }

    /// <summary>--help was given: print <see cref="Usage"/> of <see cref="Command"/> and nothing else, whatever the other flags say.</summary>
    public bool ShowHelp { get; private init; }

    /// <summary>--version was given (and --help was not): print the version and nothing else.</summary>
    public bool ShowVersion { get; private init; }

    /// <summary>With timedemo: measure drawing in the window.</summary>
    public bool Render { get; private init; }

    /// <summary>With timedemo: the vehicles out on the stress board, or added to the level in play with --render --play.</summary>
    public int Vehicles { get; private init; } = 200;

    /// <summary>With balance: the seeds each level is played with by each bot.</summary>
    public int Seeds { get; private init; } = BalanceCommand.DefaultSeeds;

    /// <summary>Four-times multisampling in the window.</summary>
    public bool Msaa { get; private init; }

    /// <summary>With timedemo --render: the size the window opens at.</summary>
    public WindowSize Size { get; private init; } = WindowSize.Default;

    /// <summary>
    /// Whether the window watches the content and the tables for saved changes: asked for with --watch, else on
    /// when --content or --tables is given and no bot plays the session; never with --no-watch.
    /// </summary>
    public bool Watch { get; private init; }

    /// <summary>These options with the content (and tables) read from other folders: a copy taken for a reload.</summary>
    public LaunchOptions WithContent(string contentDirectory, string? tablesDirectory) =>
        new(this) { ContentDirectory = contentDirectory, TablesDirectory = tablesDirectory };

    /// <summary>The level every session starts at, given with --level; null starts where the level flow leads.</summary>
    public string? LevelId { get; private init; }

    /// <summary>With replay: the record to play.</summary>
    public string? ReplayFile { get; private init; }

    /// <summary>
    /// Whether the run plays a whole session: asked for with --play, and implied headless by --seconds, --level
    /// or a bot other than "none".
    /// </summary>
    public bool PlaysSession => Play || (Headless && (Seconds is not null || LevelId is not null || Bot != "none"));

    /// <summary>--play: a whole session, its menu buttons pressed as a player would.</summary>
    public bool Play { get; private init; }

    /// <summary>These options' content and tables for a headless game of its own: its data in <paramref name="dataDirectory"/>, its random numbers from <paramref name="seed"/>.</summary>
    public LaunchOptions ForRun(string dataDirectory, int seed) => new()
    {
        Headless = true,
        Seed = seed,
        _dataDirectory = dataDirectory,
        DataDirectoryGiven = true,
        ContentDirectory = ContentDirectory,
        TablesDirectory = TablesDirectory,
        OnlineUrl = OnlineUrl,
        Offline = Offline,
        HttpTimeoutSeconds = HttpTimeoutSeconds,
    };

    /// <exception cref="UsageException">An unknown command or flag, a flag without its value, a value out of its range, or flags that exclude each other.</exception>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var grammar = new LaunchGrammar();
        var result = grammar.Root.Parse(args);
        var command = result.CommandResult.Command == grammar.Root ? null : result.CommandResult.Command.Name;
        if (result.GetValue(grammar.Help))
            return new LaunchOptions { ShowHelp = true, Command = command };
        if (result.GetValue(grammar.Version))
            return new LaunchOptions { ShowVersion = true };
        if (result.UnmatchedTokens.Count > 0)
            throw new UsageException(result.UnmatchedTokens[0] is var token && token.StartsWith('-')
                ? $"unknown flag '{token}'"
                : $"unknown command or stray value '{token}'; the commands are {string.Join(", ", grammar.Root.Subcommands.Select(static c => c.Name))}");
        if (result.Errors.Count > 0)
            throw new UsageException(result.Errors[0].Message);
        var options = new LaunchOptions
        {
            Command = command,
            Headless = result.GetValue(grammar.Headless),
            Frames = result.GetValue(grammar.Frames),
            Seconds = result.GetValue(grammar.Seconds),
            Bot = result.GetValue(grammar.Bot)!,
            Seed = result.GetValue(grammar.Seed),
            ScreenshotPath = result.GetValue(grammar.Screenshot),
            _dataDirectory = result.GetValue(grammar.DataDirectory),
            DataDirectoryGiven = result.GetValue(grammar.DataDirectory) is not null,
            ContentDirectory = result.GetValue(grammar.ContentDirectory)!,
            TablesDirectory = result.GetValue(grammar.TablesDirectory),
            OnlineUrl = result.GetValue(grammar.Online),
            Offline = result.GetValue(grammar.Offline),
            HttpTimeoutSeconds = result.GetValue(grammar.HttpTimeout),
            Dump = result.GetValue(grammar.Dump),
            Render = result.GetValue(grammar.Render),
            Vehicles = result.GetValue(grammar.Vehicles),
            Seeds = result.GetValue(grammar.Seeds),
            Msaa = result.GetValue(grammar.Msaa),
            Size = result.GetValue(grammar.Size),
            Play = result.GetValue(grammar.Play),
            Verbose = result.GetValue(grammar.Verbose),
            Quiet = result.GetValue(grammar.Quiet),
            LevelId = result.GetValue(grammar.Level),
            ReplayFile = result.GetValue(grammar.ReplayFile),
            Watch = !result.GetValue(grammar.NoWatch) && (result.GetValue(grammar.Watch)
                || (!result.GetValue(grammar.Play) && (result.GetResult(grammar.ContentDirectory) is { Implicit: false } || result.GetValue(grammar.TablesDirectory) is not null))),
        };
        if (result.GetValue(grammar.Watch) && (result.GetValue(grammar.NoWatch) || options.Play))
            throw new UsageException(options.Play ? "Flags '--watch' and '--play' exclude each other: a reload starts a new game the bot does not follow" : "Flags '--watch' and '--no-watch' exclude each other");
        if (options.Verbose && options.Quiet)
            throw new UsageException("Flags '--verbose' and '--quiet' exclude each other");
        if (options.Offline && options.OnlineUrl is not null)
            throw new UsageException("Flags '--online' and '--offline' exclude each other");
        if (options.Frames is not null && options.Seconds is not null)
            throw new UsageException("Flags '--frames' and '--seconds' exclude each other: give the budget in frames or in seconds");
        if (options.Seconds is not null && !options.Headless && options.Command is null)
            throw new UsageException("Flag '--seconds' counts game time and needs '--headless'; a window run stops after '--frames N'");
        return options;
    }
}
