namespace Bascule.Engine.Net;

/// <summary>
/// Byte counts of one transfer. The transfer writes them off the main thread; the main thread reads them
/// to report progress. Every access is atomic.
/// </summary>
internal sealed class TransferProgress
{
    private long _uploaded;
    private long _downloaded;
    private long _expectedDownload = -1;
    private int _responseStarted;

    public long Uploaded => Interlocked.Read(ref _uploaded);

    public long Downloaded => Interlocked.Read(ref _downloaded);

    /// <summary>The declared body length, or -1 while unknown.</summary>
    public long ExpectedDownload => Interlocked.Read(ref _expectedDownload);

    public bool ResponseStarted => Volatile.Read(ref _responseStarted) != 0;

    /// <summary>Starts counting a body write from zero (a redirect writes the body again).</summary>
    public void RestartUpload() => Interlocked.Exchange(ref _uploaded, 0);

    public void AddUploaded(long count) => Interlocked.Add(ref _uploaded, count);

    public void StartResponse(long? declaredLength)
    {
        Interlocked.Exchange(ref _expectedDownload, declaredLength ?? -1);
        Volatile.Write(ref _responseStarted, 1);
    }

    public void AddDownloaded(long count) => Interlocked.Add(ref _downloaded, count);
}
