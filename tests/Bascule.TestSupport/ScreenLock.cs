namespace Bascule.TestSupport;

/// <summary>
/// The test display, held by one window test at a time across the test processes, so that a window one test
/// opens never covers another test's window while that one drives the real pointer.
/// </summary>
public sealed class ScreenLock : IDisposable
{
    private readonly FileStream _file;

    private ScreenLock(FileStream file) => _file = file;

    /// <summary>
    /// Waits until no other window test holds the display, then holds it until disposed. The wait is for every
    /// window test queued before this one, which on a loaded machine together take minutes.
    /// </summary>
    public static ScreenLock Take()
    {
        var display = (Environment.GetEnvironmentVariable("DISPLAY") ?? "").Replace(':', '_').Replace('/', '_');
        var path = Path.Combine(Path.GetTempPath(), "bascule-screen" + display + ".lock");
        FileStream? file = null;
        RealIoWait.Until(() => (file = TryOpen(path)) is not null, TimeSpan.FromSeconds(600));
        return new ScreenLock(file!);
    }

    public void Dispose() => _file.Dispose();

    private static FileStream? TryOpen(string path)
    {
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
    }
}
