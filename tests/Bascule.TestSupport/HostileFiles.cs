using System.Diagnostics;

namespace Bascule.TestSupport;

/// <summary>
/// What a hostile machine or a careless user leaves where the game expects a plain file: a named pipe (opening it
/// for reading waits for a writer for ever), a link to a device that never ends, a directory, a link loop, a file
/// past any sane size, a dangling link.
/// </summary>
public static class HostileFiles
{
    public const string Pipe = "named pipe";
    public const string EndlessDevice = "link to /dev/zero";
    public const string Directory = "directory";
    public const string LinkLoop = "link loop";
    public const string Huge = "huge file";
    public const string Dangling = "dangling link";

    /// <summary>Every kind, for a table of cases.</summary>
    public static readonly string[] Kinds = [Pipe, EndlessDevice, Directory, LinkLoop, Huge, Dangling];

    /// <summary>Puts a thing of <paramref name="kind"/> at <paramref name="path"/> (whatever was there is removed); <paramref name="hugeBytes"/> sizes a huge file.</summary>
    public static void Make(string kind, string path, long hugeBytes = 65L * 1024 * 1024)
    {
        Remove(path);
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (kind)
        {
            case Pipe:
                MakePipe(path);
                break;
            case EndlessDevice:
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case Directory:
                System.IO.Directory.CreateDirectory(path);
                break;
            case LinkLoop:
                File.CreateSymbolicLink(path, path + ".loop");
                File.CreateSymbolicLink(path + ".loop", path);
                break;
            case Huge:
                using (var file = new FileStream(path, FileMode.CreateNew))
                    file.SetLength(hugeBytes);
                break;
            case Dangling:
                File.CreateSymbolicLink(path, path + ".nowhere");
                break;
            default:
                throw new ArgumentException("Unknown kind " + kind, nameof(kind));
        }
    }

    /// <summary>Removes whatever is at <paramref name="path"/> (a link itself, not what it points to), and a loop's partner.</summary>
    public static void Remove(string path)
    {
        foreach (var each in new[] { path, path + ".loop" })
        {
            if (System.IO.Directory.Exists(each) && new DirectoryInfo(each).LinkTarget is null)
                System.IO.Directory.Delete(each, recursive: true);
            else if (System.IO.Directory.Exists(Path.GetDirectoryName(each)))
                File.Delete(each);
        }
    }

    public static void MakePipe(string path)
    {
        using var mkfifo = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        mkfifo.WaitForExit();
        if (mkfifo.ExitCode != 0)
            throw new IOException("mkfifo failed for " + path);
    }
}
