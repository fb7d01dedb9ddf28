using System.Runtime.InteropServices;
using System.Text;
using Bascule.Engine.Logging;
using Raylib_cs;

namespace Bascule.Host;

/// <summary>Sends the window library's messages into the game's log: its warnings and errors as such, its information as debug lines.</summary>
internal static unsafe class RaylibLog
{
    private const int BufferSize = 1024;
    private static Log? _log;

    /// <summary>From now on, messages of information level and above go to <paramref name="log"/>.</summary>
    public static void Attach(Log log)
    {
        _log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&Write);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void Write(int level, sbyte* format, sbyte* arguments)
    {
        if (_log is null || level < (int)TraceLogLevel.Info)
            return;
        try
        {
            _log.Write(LevelOf(level), "raylib: " + Format(format, arguments));
        }
        catch (Exception e)
        {
            // Nothing may unwind into native code.
            Console.Error.WriteLine("raylib log: " + e.Message);
        }
    }

    internal static LogLevel LevelOf(int raylibLevel) => raylibLevel switch
    {
        >= (int)TraceLogLevel.Error => LogLevel.Error,
        (int)TraceLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Debug,
    };

    /// <summary>The message with its arguments filled in by the C library where it can be (the argument list is a native one), else the bare format.</summary>
    private static string Format(sbyte* format, sbyte* arguments)
    {
        if (OperatingSystem.IsLinux())
        {
            var buffer = stackalloc byte[BufferSize];
            var length = vsnprintf(buffer, BufferSize, format, arguments);
            if (length >= 0)
                return Encoding.UTF8.GetString(buffer, Math.Min(length, BufferSize - 1));
        }
        return Marshal.PtrToStringUTF8((nint)format) ?? "";
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* arguments);
}
