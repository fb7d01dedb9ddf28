using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Bascule.TestSupport;

namespace Bascule.EndToEnd.Tests;

/// <summary>
/// The real executable's window, running under the test's virtual screen until disposed, played through real
/// pointer and key events sent with xdotool, each held for a few frames so that the window's once-a-frame
/// look at the keys and buttons sees it. Its log lines and its standard output are collected as they come.
/// Its tests are in the window collection, so one game has the screen at a time.
/// </summary>
internal sealed class LiveGame : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly List<string> _output = new();
    private int _read;

    public LiveGame(params string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("The window test needs a display: run the tests under xvfb-run (tools/test.sh does)");
        var start = new ProcessStartInfo(Path.Combine(Executable.Directory, "bascule"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Executable.Directory,
        };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        _process = Process.Start(start)!;
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (_lines)
                _lines.Add(e.Data);
        };
        _process.BeginErrorReadLine();
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (_output)
                _output.Add(e.Data);
        };
        _process.BeginOutputReadLine();
        var geometry = Tool("xdotool", "search --sync --onlyvisible --name ^Bascule$ getwindowgeometry --shell");
        Origin = new Vector2(Field(geometry, "X"), Field(geometry, "Y"));
    }

    /// <summary>The window's top-left corner on the screen.</summary>
    public Vector2 Origin { get; }

    /// <summary>Waits for a log line containing <paramref name="text"/> after the last one waited for, and returns it.</summary>
    public string WaitForLog(string text)
    {
        string? found = null;
        try
        {
            RealIoWait.Until(Found, Patience);
        }
        catch (TimeoutException)
        {
            lock (_lines)
                Assert.Fail($"bascule did not log '{text}' within {Patience}; its log:\n" + string.Join('\n', _lines));
        }
        return found!;

        bool Found()
        {
            lock (_lines)
            {
                for (; _read < _lines.Count; _read++)
                {
                    if (_lines[_read].Contains(text, StringComparison.Ordinal))
                    {
                        found = _lines[_read++];
                        return true;
                    }
                }
            }
            Assert.False(_process.HasExited, $"bascule ended with {(_process.HasExited ? _process.ExitCode : 0)} before logging '{text}'");
            return false;
        }
    }

    /// <summary>A left click at <paramref name="point"/> of the window, in its pixels.</summary>
    public void Click(Vector2 point)
    {
        var screen = Origin + point;
        // A move beside the point first: a pointer already resting there would send the window no motion.
        Tool("xdotool", string.Create(CultureInfo.InvariantCulture,
            $"mousemove {screen.X + 3:0} {screen.Y:0} sleep 0.1 mousemove {screen.X:0} {screen.Y:0} sleep 0.2 mousedown 1 sleep 0.2 mouseup 1"));
    }

    /// <summary>
    /// Presses and lets go the key of xdotool's name <paramref name="key"/> (such as "Tab", "Return", "1") with
    /// the window focused, held long enough for a slow frame to see it. The focus is taken again for the release:
    /// a window opened meanwhile by another test would take it, and the key would stay down for the game.
    /// </summary>
    public void Press(string key) =>
        Tool("xdotool", string.Create(CultureInfo.InvariantCulture,
            $"mousemove {Origin.X + 2:0} {Origin.Y + 2:0} search --onlyvisible --name ^Bascule$ windowfocus --sync %1 keydown {key} sleep 0.3 windowfocus --sync %1 keyup {key}"));

    /// <summary>Presses and lets go <paramref name="key"/> at once, with the window focused: both reach it within one frame.</summary>
    public void QuickPress(string key) =>
        Tool("xdotool", string.Create(CultureInfo.InvariantCulture,
            $"mousemove {Origin.X + 2:0} {Origin.Y + 2:0} search --onlyvisible --name ^Bascule$ windowfocus --sync %1 key --delay 0 {key}"));

    /// <summary>
    /// A zero-length left click at <paramref name="point"/> of the window: the press and the release leave
    /// together, as a touchpad's tap does, and reach the window within one frame.
    /// </summary>
    public void QuickClick(Vector2 point)
    {
        var screen = Origin + point;
        Tool("xdotool", string.Create(CultureInfo.InvariantCulture,
            $"mousemove {screen.X + 3:0} {screen.Y:0} sleep 0.1 mousemove {screen.X:0} {screen.Y:0} sleep 0.2 click 1"));
    }

    /// <summary>Presses F12 over the window and returns the path of the screenshot it saved.</summary>
    public string Screenshot()
    {
        Press("F12");
        const string saved = "Saved a screenshot to ";
        var line = WaitForLog(saved);
        return line[(line.IndexOf(saved, StringComparison.Ordinal) + saved.Length)..].Trim();
    }

    /// <summary>Sends the signal of <paramref name="name"/> (such as "TERM") to the game.</summary>
    public void Signal(string name) => Tool("kill", $"-s {name} {_process.Id}");

    /// <summary>Takes the window away from outside, as a window manager's forced close does.</summary>
    public void DestroyWindow() => Tool("xdotool", "search --onlyvisible --name ^Bascule$ windowclose");

    /// <summary>Waits for the game to end and returns its exit code.</summary>
    public int WaitForExit()
    {
        Assert.True(_process.WaitForExit(Patience), "bascule did not end");
        // The parameterless wait also drains what the game printed.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>The lines the game printed on standard output so far.</summary>
    public IReadOnlyList<string> Output
    {
        get
        {
            lock (_output)
                return _output.ToArray();
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
    }

    private static string Tool(string name, string arguments)
    {
        var start = new ProcessStartInfo(name, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var tool = Process.Start(start)!;
        var output = tool.StandardOutput.ReadToEndAsync();
        var errors = tool.StandardError.ReadToEndAsync();
        if (!tool.WaitForExit(Patience))
        {
            tool.Kill();
            Assert.Fail($"{name} {arguments} did not finish within {Patience}");
        }
        Assert.True(tool.ExitCode == 0, $"{name} {arguments}: {errors.Result}");
        return output.Result;
    }

    private static float Field(string shell, string name)
    {
        foreach (var line in shell.Split('\n'))
        {
            if (line.StartsWith(name + "=", StringComparison.Ordinal))
                return float.Parse(line[(name.Length + 1)..], CultureInfo.InvariantCulture);
        }
        throw new InvalidOperationException($"xdotool gave no {name} in: {shell}");
    }
}
