using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Bascule.Engine.Files;

/// <summary>
/// Reads that outside input cannot turn against the game: only a regular file (a link to one counts) is read,
/// never a named pipe that waits for ever, a device that never ends or a directory, and never more than a
/// limit. Each refusal is an <see cref="IOException"/> (or <see cref="FileNotFoundException"/>,
/// <see cref="UnauthorizedAccessException"/>) whose message is one line naming the path and what it is.
/// </summary>
public static class RegularFile
{
    /// <summary>The limit for the game's own text files (content, settings, tables, the saved game).</summary>
    public const long TextLimit = 64L * 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Whether <paramref name="path"/> names a regular file (through links); false for anything else or nothing.</summary>
    public static bool Exists(string path)
    {
        if (!FileStatus.IsSupported)
            return File.Exists(path);
        try
        {
            return FileStatus.Of(path).Kind == FileKind.Regular;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The whole file, refusing anything but a regular file and a file larger than <paramref name="limit"/> bytes.</summary>
    public static byte[] ReadAllBytes(string path, long limit = TextLimit)
    {
        using var stream = OpenRead(path, limit);
        using var body = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            if (body.Length + read > limit)
                throw TooLarge(path, limit);
            body.Write(chunk, 0, read);
        }
        return body.ToArray();
    }

    /// <summary>The file as text: UTF-8 (a byte order mark is skipped), bytes that are not UTF-8 read as U+FFFD.</summary>
    public static string ReadAllText(string path, long limit = TextLimit) => Decode(ReadAllBytes(path, limit));

    /// <summary>Bytes as the game reads text: UTF-8, a byte order mark skipped, bytes that are not UTF-8 as U+FFFD.</summary>
    public static string Decode(byte[] bytes)
    {
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        return Utf8.GetString(bytes, start, bytes.Length - start);
    }

    /// <summary>A stream over the regular file at <paramref name="path"/>, checked before a byte is read.</summary>
    public static FileStream OpenRead(string path, long limit = TextLimit)
    {
        if (!FileStatus.IsSupported)
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var descriptor = Libc.Open(path, Libc.OpenReadNonBlocking);
        if (descriptor < 0)
            throw Libc.Failure(System.Runtime.InteropServices.Marshal.GetLastPInvokeError(), path);
        var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        try
        {
            var status = FileStatus.Of(descriptor, path);
            if (status.Kind != FileKind.Regular)
                throw new IOException($"'{path}' is {FileStatus.Describe(status.Kind)}, not a regular file");
            if (status.Size > limit)
                throw TooLarge(path, limit);
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A stream appending to the regular file at <paramref name="path"/>, created when missing; a link, a named
    /// pipe, a device or a directory in its place is refused.
    /// </summary>
    public static FileStream OpenAppend(string path)
    {
        if (!FileStatus.IsSupported)
            return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        var descriptor = Libc.Open(path, Libc.OpenAppendNoFollow, 0x1A4);
        if (descriptor < 0)
            throw Libc.Failure(System.Runtime.InteropServices.Marshal.GetLastPInvokeError(), path);
        var handle = new SafeFileHandle(descriptor, ownsHandle: true);
        try
        {
            var status = FileStatus.Of(descriptor, path);
            if (status.Kind != FileKind.Regular)
                throw new IOException($"'{path}' is {FileStatus.Describe(status.Kind)}, not a regular file");
            return new FileStream(handle, FileAccess.Write, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static IOException TooLarge(string path, long limit) => new($"'{path}' is larger than {limit} bytes");
}
