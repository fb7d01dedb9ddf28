using System.Runtime.InteropServices;
using Bascule.Engine;

namespace Bascule.Host;

/// <summary>
/// The X server's complaints about the window, taken by the game instead of the X library's default, which ends
/// the process at once. When the window is taken away from outside (a window manager's or a tool's forced
/// close), the next request on it fails: the game says so once and quits as for any quit, saving first. When the
/// connection itself is lost the X library ends the process after this handler returns, so the handler saves first.
/// </summary>
internal static class XErrors
{
    private delegate int ErrorHandler(IntPtr display, IntPtr error);

    private delegate int ConnectionHandler(IntPtr display);

    // Held for as long as the library may call them.
    private static ErrorHandler? _onError;
    private static ConnectionHandler? _onLostConnection;

    /// <summary>Sends the X errors of this process to <paramref name="world"/>; only on X (a display is set).</summary>
    public static void Attach(World world)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return;
        var said = 0;
        _onError = (_, _) =>
        {
            if (Interlocked.Exchange(ref said, 1) == 0)
                world.Log.Warning("The window was closed or lost from outside (an X error)");
            world.Application.RequestQuit("The window is gone");
            return 0;
        };
        _onLostConnection = _ =>
        {
            world.Log.Error("The connection to the display was lost: saving and quitting");
            world.Application.Quit();
            return 0;
        };
        try
        {
            XSetErrorHandler(_onError);
            XSetIOErrorHandler(_onLostConnection);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            world.Log.Debug("No X library to take window errors: " + e.Message);
        }
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetErrorHandler(ErrorHandler handler);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetIOErrorHandler(ConnectionHandler handler);
}
