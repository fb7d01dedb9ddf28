using System.Globalization;

namespace Bascule;

/// <summary>The command line: <c>bascule [COMMAND] [FLAGS]</c>. Every flag applies to every command.</summary>
public sealed class LaunchOptions
{
    public const string Usage = """
        usage: bascule [COMMAND] [FLAGS]

        commands:
          (none)             play the game
          check              report every fault in the content and the tables; exit 1 if any
          timedemo --render  measure the window's frame rate on a stress scene; print it as JSON

        flags:
          --headless         run without a window
          --frames N         stop after N frames (headless frames last 1/60 s)
          --screenshot FILE  save a PNG of the last frame (window only)
          --data-dir DIR     where the saved game, cache and log live
                             (default: $XDG_DATA_HOME/bascule, else ~/.local/share/bascule)
          --content DIR      the game's content (default: content/ beside the executable)
          --tables DIR       read the offline tables from DIR instead of the content's Offline/
          --online URL       download every table as URL/ALIAS.csv through the cache (falls back to
                             the copies an earlier run cached when the server cannot be reached)
          --offline          read the shipped tables, whatever the settings say
          --http-timeout S   longest a request may take, in seconds (default 15)
          --dump             with check: also print every table as the game reads it, as JSON
          --render           with timedemo: measure drawing
          --vehicles N       with timedemo: moving vehicles in the stress scene (default 200)
          --msaa             four-times multisampling (off by default)
          --help             show this text
        """;

    public string? Command { get; private set; }

    public bool Headless { get; private set; }

    public int? Frames { get; private set; }

    public string? ScreenshotPath { get; private set; }

    private string? _dataDirectory;

    /// <summary>The given data directory, else the user's default one.</summary>
    public string DataDirectory => _dataDirectory ??= Engine.Storage.DataDirectory.FromEnvironment();

    public string ContentDirectory { get; private set; } = Path.Combine(AppContext.BaseDirectory, "content");

    public string? TablesDirectory { get; private set; }

    /// <summary>The configuration server's base address given with --online; null when not given.</summary>
    public string? OnlineUrl { get; private set; }

    /// <summary>--offline: the shipped tables, whatever the settings say.</summary>
    public bool Offline { get; private set; }

    public float HttpTimeoutSeconds { get; private set; } = new Engine.Net.HttpSettings().TimeoutSeconds;

    public bool Dump { get; private set; }

    public bool ShowHelp { get; private set; }

    public bool Render { get; private set; }

    public int Vehicles { get; private set; } = 200;

    public bool Msaa { get; private set; }

    private static readonly string[] Commands = ["check", "timedemo"];

    /// <exception cref="UsageException">An unknown command or flag, or a flag without its value.</exception>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--headless": options.Headless = true; break;
                case "--frames": options.Frames = ParseCount(arg, Value(args, ref i)); break;
                case "--screenshot": options.ScreenshotPath = Value(args, ref i); break;
                case "--data-dir": options._dataDirectory = Path.GetFullPath(Value(args, ref i)); break;
                case "--content": options.ContentDirectory = Path.GetFullPath(Value(args, ref i)); break;
                case "--tables": options.TablesDirectory = Path.GetFullPath(Value(args, ref i)); break;
                case "--online": options.OnlineUrl = ParseServer(arg, Value(args, ref i)); break;
                case "--offline": options.Offline = true; break;
                case "--http-timeout": options.HttpTimeoutSeconds = ParseSeconds(arg, Value(args, ref i)); break;
                case "--dump": options.Dump = true; break;
                case "--render": options.Render = true; break;
                case "--vehicles": options.Vehicles = ParseCount(arg, Value(args, ref i)); break;
                case "--msaa": options.Msaa = true; break;
                case "--help" or "-h": options.ShowHelp = true; break;
                default:
                    if (arg.StartsWith('-'))
                        throw new UsageException($"Unknown flag '{arg}'");
                    if (options.Command is not null || Array.IndexOf(Commands, arg) < 0)
                        throw new UsageException($"Unknown command '{arg}'");
                    options.Command = arg;
                    break;
            }
        }
        if (options.Command == "timedemo" && !options.Render)
            throw new UsageException("Command 'timedemo' needs '--render'");
        if (options.Offline && options.OnlineUrl is not null)
            throw new UsageException("Flags '--online' and '--offline' exclude each other");
        return options;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--"))
            throw new UsageException($"Flag '{args[i]}' needs a value");
        return args[++i];
    }

    private static int ParseCount(string flag, string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) && value >= 0
            ? value
            : throw new UsageException($"Flag '{flag}' needs a whole number of zero or more, not '{text}'");

    private static string ParseServer(string flag, string text)
    {
        if (Uri.TryCreate(text, UriKind.Absolute, out var address) && address.Scheme is "http" or "https" or "file"
            && text.StartsWith(address.Scheme + "://", StringComparison.Ordinal))
            return text.TrimEnd('/');
        throw new UsageException($"Flag '{flag}' needs an absolute http://, https:// or file:// address, not '{text}'");
    }

    private static float ParseSeconds(string flag, string text) =>
        float.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var value) && value > 0f && float.IsFinite(value)
            ? value
            : throw new UsageException($"Flag '{flag}' needs a number of seconds above zero, not '{text}'");
}
