using System.Runtime.InteropServices;

namespace Bascule.Engine.Files;

/// <summary>The few C library calls the file layer needs, and the exceptions their error numbers stand for.</summary>
internal static class Libc
{
    private const int ENOENT = 2;
    private const int EACCES = 13;
    private const int ENOTDIR = 20;
    private const int ELOOP = 40;
    private const int ENXIO = 6;
    private const int EISDIR = 21;

    /// <summary>Read only, never waiting for a writer (a named pipe opens at once), closed on exec.</summary>
    public const int OpenReadNonBlocking = 0x0 | 0x800 | 0x80000;

    public static Exception Failure(int errno, string path) => errno switch
    {
        ENOENT => new FileNotFoundException($"'{path}' does not exist", path),
        ENOTDIR => new DirectoryNotFoundException($"A folder on the way to '{path}' is not a directory"),
        EACCES => new UnauthorizedAccessException($"'{path}' may not be read (permission denied)"),
        ELOOP => new IOException($"'{path}' is a symbolic link or leads round a loop of them"),
        ENXIO => new IOException($"'{path}' is a named pipe without a reader or a socket, not a regular file"),
        EISDIR => new IOException($"'{path}' is a directory, not a regular file"),
        _ => new IOException($"'{path}': {Marshal.GetPInvokeErrorMessage(errno)}"),
    };

    /// <summary>Write only, appending, created when missing, never through a final link nor waiting for a pipe's reader.</summary>
    public static int OpenAppendNoFollow => 0x1 | 0x40 | 0x400 | 0x800 | 0x80000 | NoFollow;

    // The one flag here whose number differs between processors.
    private static int NoFollow => RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
}
