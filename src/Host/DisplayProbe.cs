using System.Net.Sockets;

namespace Bascule.Host;

/// <summary>
/// Tells whether a window can be opened. The native window library ends the process when it finds no
/// display, so the host asks first.
/// </summary>
public static class DisplayProbe
{
    /// <summary>True when a display is reachable; otherwise false with the reason.</summary>
    public static bool IsAvailable(out string reason, Func<string, string?>? environment = null, Func<string, bool>? socketExists = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        socketExists ??= Listens;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "";
            return true;
        }
        if (!string.IsNullOrEmpty(environment("WAYLAND_DISPLAY")))
        {
            reason = "";
            return true;
        }
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "No display found: DISPLAY is not set (run with --headless, or under xvfb-run)";
            return false;
        }
        // A local display ":N" or ":N.S" has its socket at /tmp/.X11-unix/XN.
        if (display.StartsWith(':'))
        {
            var number = display[1..].Split('.')[0];
            if (!socketExists($"/tmp/.X11-unix/X{number}"))
            {
                reason = $"No display found: nothing listens on DISPLAY {display}";
                return false;
            }
        }
        reason = "";
        return true;
    }

    /// <summary>Whether a server accepts connections on the local socket: a socket file left by a server that has gone counts as none.</summary>
    private static bool Listens(string socketPath)
    {
        if (!File.Exists(socketPath))
            return false;
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(socketPath));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
