using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Bascule.Engine.Files;

/// <summary>What kind of thing a path names, as the operating system's status call reports it.</summary>
public enum FileKind
{
    Regular,
    Directory,
    NamedPipe,
    CharacterDevice,
    BlockDevice,
    Socket,
    SymbolicLink,
    Other,
}

/// <summary>
/// The status of an open file or a path on Linux through <c>statx</c>, whose record has one layout on every
/// processor: its kind, size and identity (device and inode, which tell a folder met twice through a link).
/// </summary>
internal readonly record struct FileStatus(FileKind Kind, long Size, ulong Device, ulong Inode)
{
    private const int AtEmptyPath = 0x1000;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 0x1;
    private const uint StatxIno = 0x100;
    private const uint StatxSize = 0x200;
    private const int RecordSize = 256;

    /// <summary>Whether the calls are there: on Linux; elsewhere callers keep to the plain file calls.</summary>
    public static bool IsSupported { get; } = OperatingSystem.IsLinux();

    /// <summary>The status of an open descriptor.</summary>
    public static FileStatus Of(int descriptor, string path) => Query(descriptor, "", AtEmptyPath, path);

    /// <summary>The status of <paramref name="path"/>, following a final link unless <paramref name="followLink"/> is false.</summary>
    public static FileStatus Of(string path, bool followLink = true) => Query(-100, path, followLink ? 0 : AtSymlinkNoFollow, path);

    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Regular => "a file",
        FileKind.Directory => "a directory",
        FileKind.NamedPipe => "a named pipe",
        FileKind.CharacterDevice => "a character device",
        FileKind.BlockDevice => "a block device",
        FileKind.Socket => "a socket",
        FileKind.SymbolicLink => "a symbolic link",
        _ => "a special file",
    };

    private static FileStatus Query(int directory, string path, int flags, string shown)
    {
        var record = new byte[RecordSize];
        if (statx(directory, path, flags, StatxType | StatxIno | StatxSize, record) != 0)
            throw Libc.Failure(Marshal.GetLastPInvokeError(), shown);
        var mode = BinaryPrimitives.ReadUInt16LittleEndian(record.AsSpan(28));
        var kind = (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0x1000 => FileKind.NamedPipe,
            0x2000 => FileKind.CharacterDevice,
            0x6000 => FileKind.BlockDevice,
            0xC000 => FileKind.Socket,
            0xA000 => FileKind.SymbolicLink,
            _ => FileKind.Other,
        };
        var size = (long)BinaryPrimitives.ReadUInt64LittleEndian(record.AsSpan(40));
        var inode = BinaryPrimitives.ReadUInt64LittleEndian(record.AsSpan(32));
        var device = ((ulong)BinaryPrimitives.ReadUInt32LittleEndian(record.AsSpan(136)) << 32) | BinaryPrimitives.ReadUInt32LittleEndian(record.AsSpan(140));
        return new FileStatus(kind, size, device, inode);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] record);
}
