/*
 * Builds the parser for the command line and writes its help from the same option objects. The
 * property initializers create the options, and the constructor then registers them on Root, adds
 * the commands and notes which flags the help of each one lists. LaunchOptions.Parse runs Root
 * over the arguments and reads each value back through these properties. A value reader refuses
 * bad text with a UsageException, which Valued turns into a parse error and LaunchOptions.Parse
 * raises again as a UsageException. Flags that exclude each other are judged there, not here.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Text;

namespace Bascule;

/// <summary>
/// The command line's grammar: the commands and the flags, each with its value rule and its line of help.
/// Every flag is accepted by every command; each command's help lists the flags it uses. A new command is
/// one more entry in the root's subcommands, with its flags in <see cref="_flagsOf"/>; a new flag is one more
/// option here, added in the constructor, and its property in <see cref="LaunchOptions"/> (playing's help
/// lists every flag that no command keeps to itself).
/// </summary>
internal sealed class LaunchGrammar
{
    /// <summary>
    /// The command names double as the values of LaunchOptions.Command, which is taken from the
    /// parsed command's name.
    /// </summary>
    public const string Check = "check";

    public const string TimeDemo = "timedemo";

    public const string Balance = "balance";

    public const string Replay = "replay";

    /// <summary>The longest budget <c>--seconds</c> takes: a good week of game time.</summary>
    public const double MaxSeconds = 1_000_000;

    /// <summary>The longest request time-out <c>--http-timeout</c> takes: an hour.</summary>
    public const float MaxHttpTimeout = 3600f;

    /// <summary>The flags each command's help lists, in that order.</summary>
    private readonly Dictionary<Command, Option[]> _flagsOf = new();

    /// <summary>
    /// The property initializers below have run by the time this body starts, so Root and the
    /// options exist although they are declared further down.
    /// </summary>
    public LaunchGrammar()
    {
        // An option left out of this array is not registered on Root, and the parser then treats
        // its name as unknown. The order here is also the order of the flags in playing's help.
        Option[] all =
        [
            Headless, Frames, Seconds, Bot, Seed, Screenshot, DataDirectory, ContentDirectory, TablesDirectory,
            Online, Offline, HttpTimeout, Dump, Render, Vehicles, Seeds, Msaa, Size, Play, Verbose, Quiet, Level, Watch, NoWatch, Version, Help,
        ];
        foreach (var option in all)
        {
            // Recursive lets a flag of the root stand after a command too: without it 'bascule
            // check --seed 3' would fail, as --seed belongs to Root and not to check.
            option.Recursive = true;
            Root.Options.Add(option);
        }
        // The two groups are spread into the help lists below. They decide only what is listed,
        // not what is accepted.
        Option[] tables = [ContentDirectory, TablesDirectory, Online, Offline, HttpTimeout];
        Option[] common = [Verbose, Quiet, Version, Help];
        AddCommand(Check, "read the content and the eight tables as the game would and print every fault as file:row:column: message; exit 1 if any",
            [Dump, ContentDirectory, TablesDirectory, Version, Help]);
        AddCommand(TimeDemo, "step the stress level headless (with --render: draw it in the window; with --render --play: draw level1 in play) and print the measure as one JSON line",
            [Render, Play, Frames, Vehicles, Bot, Seed, Msaa, Size, Screenshot, .. tables, .. common]);
        AddCommand(Balance, "play every level from its start with each bot over --seeds K seeds, headless, and print survival, median score and median complaint peak per level and bot",
            [Seeds, Seed, .. tables, .. common]);
        var replay = AddCommand(Replay, "play the replay record FILE in the window (Space or P pause, [ and ] change the speed, Escape leaves) or with --headless, and print the summary line its run printed; a record of another version or other content, or a damaged one, is refused (exit 1)",
            [Headless, Msaa, ContentDirectory, TablesDirectory, .. common]);
        // Only replay has this argument, so for other commands LaunchOptions.ReplayFile is null.
        // Its text is kept as typed, without the checks and the full path that PathValue gives.
        replay.Arguments.Add(ReplayFile);
        Option[] ownedByCommands = [Dump, Render, Vehicles, Seeds, Size];
        // Except keeps the order of the first array, so playing's help follows it with the five
        // flags above taken out. Those flags still parse without a command.
        _flagsOf[Root] = all.Except(ownedByCommands).ToArray();
        // Without a command the game plays: the root stands for a command of its own.
        Root.SetAction(static _ => { });
    }

    /// <summary>
    /// Registers the command and its help list together, since Usage looks every shown command up
    /// in _flagsOf and would throw for one without an entry. The command is returned so that the
    /// caller can add arguments to it.
    /// </summary>
    private Command AddCommand(string name, string description, Option[] flags)
    {
        var command = new Command(name, description);
        Root.Subcommands.Add(command);
        _flagsOf[command] = flags;
        return command;
    }

    /// <summary>The record <c>replay</c> plays.</summary>
    public Argument<string> ReplayFile { get; } = new("FILE") { Description = "a replay record (DATA_DIR/replays/*.bscr)" };

    /// <summary>
    /// A plain Command and not a RootCommand, which would bring help and version options of its own
    /// beside the two declared here.
    /// </summary>
    public Command Root { get; } = new("bascule", "Bascule, a puzzle game about traffic at drawbridges. Without a command it plays the game.");

    public Option<bool> Help { get; } = new("--help", "-h") { Description = "print this help and exit", Arity = ArgumentArity.Zero };

    public Option<bool> Version { get; } = Flag("--version", "print the version and the commit it was built from, and exit");

    public Option<bool> Headless { get; } = Flag("--headless", "run without a window (frames of 1/60 s, as fast as the machine goes)");

    /// <summary>
    /// The lambda is needed to turn WholeNumber's int into int?, which a method group cannot do.
    /// Without a fallback the value stays null when the flag is absent, and that is how FrameBudget
    /// knows to look at the seconds.
    /// </summary>
    public Option<int?> Frames { get; } = Valued<int?>("--frames", "N", "stop after N frames",
        static (flag, text) => WholeNumber(flag, text));

    /// <summary>
    /// The invariant culture makes the point the decimal sign on every machine. 1e3 reads as 1000,
    /// -5 is refused because the styles allow no sign, and 1e7 is refused as above MaxSeconds.
    /// </summary>
    public Option<double?> Seconds { get; } = Valued<double?>("--seconds", "S", "with --headless: stop after S seconds of game time",
        static (flag, text) => double.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var value)
                               && value <= MaxSeconds
            ? value
            : throw new UsageException($"{flag} needs a number of seconds from 0 to {MaxSeconds.ToString(CultureInfo.InvariantCulture)}, not '{text}'"));

    public Option<string> Bot { get; } = Valued("--bot", "NAME", "who plays a session (headless, or in the window with --play): " + string.Join(", ", Bots.Names),
        static (flag, text) => Bots.IsKnown(text)
            ? text
            : throw new UsageException($"{flag}: unknown bot '{text}'; the known bots are: {string.Join(", ", Bots.Names)}"), "none");

    /// <summary>
    /// The one whole number here that may carry a sign: -7 is a valid seed. Text beyond the range
    /// of int fails the parse and gets the same message.
    /// </summary>
    public Option<int> Seed { get; } = Valued("--seed", "N", "seed of the game's random numbers",
        static (flag, text) => int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new UsageException($"{flag} needs a whole number from {int.MinValue} to {int.MaxValue}, not '{text}'"), 1);

    public Option<string?> Screenshot { get; } = Valued<string?>("--screenshot", "FILE", "save a PNG of the last frame (window runs)", PathValue);

    /// <summary>
    /// Has no fallback, because LaunchOptions tells a given directory from the default one by null,
    /// and places the log by that.
    /// </summary>
    public Option<string?> DataDirectory { get; } = Valued<string?>("--data-dir", "DIR",
        "where the saved game and the cache live (default $XDG_DATA_HOME/bascule, else ~/.local/share/bascule); given, the log lives there too (else in $XDG_STATE_HOME/bascule, else ~/.local/state/bascule)",
        PathValue);

    /// <summary>
    /// The default lies beside the program, not in the working directory. As the value is therefore
    /// never null, LaunchOptions checks whether the option's result is implicit to learn if the
    /// flag was given.
    /// </summary>
    public Option<string> ContentDirectory { get; } = Valued("--content", "DIR", "the game's content", PathValue,
        Path.Combine(AppContext.BaseDirectory, "content"));

    public Option<string?> TablesDirectory { get; } = Valued<string?>("--tables", "DIR", "read the offline tables from DIR instead of the content's Offline/", PathValue);

    public Option<string?> Online { get; } = Valued<string?>("--online", "URL",
        "download every table as URL/ALIAS.csv through the cache (the copies an earlier run cached when the server is out of reach)", ServerValue);

    public Option<bool> Offline { get; } = Flag("--offline", "read the shipped tables, whatever the settings say");

    /// <summary>
    /// Zero is refused here, unlike for --seconds. The default is read from a fresh HttpSettings,
    /// so the help shows the number that class holds.
    /// </summary>
    public Option<float> HttpTimeout { get; } = Valued("--http-timeout", "S", "longest a request may take, in seconds",
        static (flag, text) => float.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var value)
                               && value > 0f && value <= MaxHttpTimeout
            ? value
            : throw new UsageException($"{flag} needs a number of seconds above 0 and at most {MaxHttpTimeout.ToString(CultureInfo.InvariantCulture)}, not '{text}'"),
        new Engine.Net.HttpSettings().TimeoutSeconds);

    public Option<bool> Dump { get; } = Flag("--dump", "with check: also print every table as the game reads it, one JSON object per table");

    public Option<bool> Render { get; } = Flag("--render", "with timedemo: measure drawing in the window");

    public Option<int> Vehicles { get; } = Valued("--vehicles", "N", "with timedemo: vehicles out on the stress level, or added to level1's own with --render --play",
        WholeNumber, 200);

    public Option<int> Seeds { get; } = Valued("--seeds", "K", "with balance: seeds each level is played with by each bot",
        static (flag, text) => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value > 0
            ? value
            : throw new UsageException($"{flag} needs a whole number of 1 or more, not '{text}'"), BalanceCommand.DefaultSeeds);

    public Option<bool> Msaa { get; } = Flag("--msaa", "four-times multisampling in the window (off by default; it costs several milliseconds a frame on a software renderer)");

    public Option<WindowSize> Size { get; } = Valued("--size", "WxH", "with timedemo --render: the window's size in pixels",
        WindowSize.Parse, WindowSize.Default);

    public Option<bool> Play { get; } = Flag("--play",
        "play a whole session: the menu buttons are pressed as a player would (in the window by clicks on them) and the bot of --bot taps the bridges");

    public Option<bool> Verbose { get; } = Flag("--verbose", "also print the debug lines on standard error (the window library's and the sound driver's chatter among them)");

    public Option<bool> Quiet { get; } = Flag("--quiet", "print only errors on standard error (the log file keeps information and above all the same)");

    /// <summary>
    /// Only an empty text is refused here; whether the level table has the id is not checked while
    /// parsing.
    /// </summary>
    public Option<string?> Level { get; } = Valued<string?>("--level", "ID",
        "start every session at level ID of the level table, in the round and with the tutorial step a player would have on reaching it",
        static (flag, text) => text.Length > 0 ? text : throw new UsageException($"{flag} needs a level id, not an empty text"));

    public Option<bool> Watch { get; } = Flag("--watch",
        "in the window: read a saved change to the content or the tables within a second; the level restarts on good content, faults show on screen (on by default with --content or --tables)");

    public Option<bool> NoWatch { get; } = Flag("--no-watch", "in the window: do not watch the content and the tables for changes");

    /// <summary>The help of <paramref name="command"/> (null: playing), as <c>--help</c> prints it: its flags, each default named once.</summary>
    public string Usage(string? command = null)
    {
        // First throws for a name that is no command, so pass null or a name from
        // Root.Subcommands, as LaunchOptions.Parse yields.
        var shown = command is null ? Root : Root.Subcommands.First(c => c.Name == command);
        var text = new StringBuilder();
        if (shown == Root)
        {
            text.AppendLine("Usage: bascule [COMMAND] [FLAGS]").AppendLine(Root.Description).AppendLine().AppendLine("Commands:");
            // The longest name, timedemo, has 8 letters, so the descriptions start 10 characters
            // after the names do, and check is padded with 5 spaces.
            var width = Root.Subcommands.Max(static c => c.Name.Length) + 2;
            foreach (var sub in Root.Subcommands)
                text.Append("  ").Append(sub.Name.PadRight(width)).AppendLine(sub.Description);
            text.AppendLine().AppendLine("Flags to play ('bascule COMMAND --help' lists a command's):");
        }
        else
        {
            text.Append("Usage: bascule ").Append(shown.Name).AppendLine(" [FLAGS]").AppendLine(shown.Description).AppendLine().AppendLine("Flags:");
        }
        var flags = _flagsOf[shown];
        var names = flags.Select(FlagName).ToArray();
        // Measured over the flags shown, value names included, so the column differs from command
        // to command.
        var column = names.Max(static n => n.Length) + 2;
        for (var i = 0; i < flags.Length; i++)
            text.Append("  ").Append(names[i].PadRight(column)).Append(flags[i].Description).AppendLine(DefaultOf(flags[i]));
        // Drops the last line break, leaving the end of the output to the caller.
        return text.ToString().TrimEnd();
    }

    /// <summary>
    /// Puts the aliases before the name and the value's name last: '-h, --help' and '--frames N'.
    /// </summary>
    private static string FlagName(Option option)
    {
        var name = string.Join(", ", option.Aliases.Order().Append(option.Name));
        return option.HelpName is { } value ? name + " " + value : name;
    }

    /// <summary>
    /// Gives nothing for an option without a default, or with one that is null or false. For --seed
    /// it gives ' (default: 1)', with its leading space, as Usage appends it straight to the
    /// description.
    /// </summary>
    private static string DefaultOf(Option option) =>
        option.HasDefaultValue && option.GetDefaultValue() is { } value and not false
            ? " (default: " + Convert.ToString(value, CultureInfo.InvariantCulture) + ")"
            : "";

    /// <summary>
    /// Arity zero keeps the flag from taking the next word as its value, as a bool option could
    /// with the 'true' in '--headless true'.
    /// </summary>
    private static Option<bool> Flag(string name, string description) =>
        new(name) { Description = description, Arity = ArgumentArity.Zero };

    /// <summary>An option taking one value, with <paramref name="fallback"/> when it is not given.</summary>
    private static Option<T> Valued<T>(string name, string valueName, string description, Func<string, string, T> read, T fallback)
    {
        // Four arguments select the overload below. The fallback does not pass through read, so it
        // must already be in the form read would return.
        var option = Valued(name, valueName, description, read);
        option.DefaultValueFactory = _ => fallback;
        return option;
    }

    /// <summary>An option taking one value, read by <paramref name="read"/>, which raises <see cref="UsageException"/> for a bad one.</summary>
    private static Option<T> Valued<T>(string name, string valueName, string description, Func<string, string, T> read)
    {
        // Exactly one value is demanded, so a flag without its value is a parse error, and the
        // parser below can count on Tokens[0].
        var option = new Option<T>(name) { Description = description, HelpName = valueName, Arity = ArgumentArity.ExactlyOne };
        option.CustomParser = result =>
        {
            // An exception leaving the custom parser would end the whole parse. Recorded as an
            // error instead, it waits until LaunchOptions.Parse has looked for --help and
            // --version, so that 'bascule --help --seed x' still prints the help.
            try
            {
                return read(name, result.Tokens[0].Value);
            }
            catch (UsageException e)
            {
                result.AddError(e.Message);
                // Only fills the return value: LaunchOptions.Parse throws on the recorded error
                // before it reads the options' values.
                return default;
            }
        };
        return option;
    }

    /// <summary>
    /// NumberStyles.None takes digits alone, so '+5', '1,000' and ' 5' are refused, and so is
    /// 3000000000, which overflows int. Zero passes; --seeds, which needs at least 1, has its own
    /// reader.
    /// </summary>
    private static int WholeNumber(string flag, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new UsageException($"{flag} needs a whole number of zero or more, not '{text}'");

    private static string PathValue(string flag, string text)
    {
        if (text.Length == 0)
            throw new UsageException($"{flag} needs a path, not an empty text");
        // An unknown flag after a path option is taken as its value: '--tables --ofline' would
        // otherwise name a folder '--ofline' and hide the typing error.
        if (text.StartsWith('-'))
            throw new UsageException($"{flag} needs a path, and '{text}' looks like a flag (write ./{text} for a path of that name)");
        try
        {
            // Resolved against the working directory at the time of parsing, so a later change of
            // directory does not move it. The path need not exist.
            return Path.GetFullPath(text);
        }
        catch (ArgumentException e)
        {
            throw new UsageException($"{flag} needs a path: {e.Message}");
        }
    }

    /// <summary>An absolute http://, https:// or file:// address with its host (and a port, where a colon calls for one); without the trailing '/'.</summary>
    private static string ServerValue(string flag, string text)
    {
        var wrong = new UsageException($"{flag} needs an absolute http://, https:// or file:// address, such as http://127.0.0.1:8080/tables, not '{text}'");
        if (!Uri.TryCreate(text, UriKind.Absolute, out var address) || address.Scheme is not ("http" or "https" or "file")
            || !text.StartsWith(address.Scheme + "://", StringComparison.Ordinal))
            throw wrong;
        if (address.Scheme != "file")
        {
            var authority = text.AsSpan(address.Scheme.Length + 3);
            var end = authority.IndexOfAny('/', '?', '#');
            if (end >= 0)
                authority = authority[..end];
            var colon = authority.LastIndexOf(':');
            if (address.Host.Length == 0 || (colon >= 0 && !authority.EndsWith("]")
                && !(int.TryParse(authority[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port is > 0 and <= 65535)))
                throw new UsageException($"{flag} needs a host and, after a ':', a port from 1 to 65535, not '{text}'");
        }
        // Removes all the slashes at the end, so that appending /ALIAS.csv puts a single one
        // between.
        return text.TrimEnd('/');
    }
}
