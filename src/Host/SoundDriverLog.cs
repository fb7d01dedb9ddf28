using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Bascule.Engine.Logging;

namespace Bascule.Host;

/// <summary>
/// The sound driver (ALSA) prints its messages straight to standard error, a few dozen of them on a machine
/// without a sound card. This hands them to the game's log as debug lines instead. Without ALSA it does nothing.
/// </summary>
internal static unsafe class SoundDriverLog
{
    private const int BufferSize = 1024;
    private const string Library = "libasound.so.2";
    private static Log? _log;

    /// <summary>From now on the driver's messages go to <paramref name="log"/> at debug level.</summary>
    public static void Attach(Log log)
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Library, out _))
            return;
        _log = log;
        try
        {
            snd_lib_error_set_handler(&Write);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _log = null;
        }
    }

    // The driver calls a C variadic function. On the Linux calling conventions of x64 and arm64 the first
    // variadic arguments travel exactly as these six word-sized parameters do (slots the driver did not fill
    // hold whatever is there and are only read where the format asks for them); the format is filled in by
    // the C library's snprintf, to which they are passed on the same way. Floating-point arguments, which the
    // driver's messages do not use, would not be filled in.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(sbyte* file, int line, sbyte* function, int error, sbyte* format,
        nint a0, nint a1, nint a2, nint a3, nint a4, nint a5)
    {
        if (_log is null || format is null)
            return;
        try
        {
            var buffer = stackalloc byte[BufferSize];
            var length = snprintf(buffer, BufferSize, format, a0, a1, a2, a3, a4, a5);
            var text = length >= 0 ? Encoding.UTF8.GetString(buffer, Math.Min(length, BufferSize - 1)) : Marshal.PtrToStringUTF8((nint)format) ?? "";
            if (error != 0)
                text += ": " + Marshal.PtrToStringUTF8((nint)snd_strerror(error));
            _log.Debug($"sound driver: {Marshal.PtrToStringUTF8((nint)file)}:{line} ({Marshal.PtrToStringUTF8((nint)function)}) {text}");
        }
        catch (Exception e)
        {
            // Nothing may unwind into native code.
            Console.Error.WriteLine("sound driver log: " + e.Message);
        }
    }

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, nint, nint, nint, nint, nint, nint, void> handler);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern sbyte* snd_strerror(int error);

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int snprintf(byte* buffer, nuint size, sbyte* format, nint a0, nint a1, nint a2, nint a3, nint a4, nint a5);
}
