using System.Globalization;
using System.Net;

namespace Bascule.Engine.Net;

/// <summary>
/// Creates HTTP requests that share one client and its connection pool. Cookies are not kept; every
/// request ends within the time-out of <see cref="HttpSettings"/>. Disposing it aborts what still runs.
/// </summary>
public sealed class HttpFacility : IDisposable
{
    private readonly CancellationTokenSource _shutdown = new();
    private readonly TimeSpan _timeout;
    private bool _disposed;

    public HttpFacility(HttpSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!(settings.TimeoutSeconds > 0f) || float.IsInfinity(settings.TimeoutSeconds))
            throw new ArgumentOutOfRangeException(nameof(settings), settings.TimeoutSeconds, "The time-out must be a finite number of seconds above zero");
        if (settings.MaxResponseBytes < 0)
            throw new ArgumentOutOfRangeException(nameof(settings), settings.MaxResponseBytes, "The response limit cannot be negative");
        Settings = settings;
        _timeout = TimeSpan.FromSeconds(settings.TimeoutSeconds);
        TimeoutText = settings.TimeoutSeconds.ToString("0.###", CultureInfo.InvariantCulture);
        MaxResponseBytes = Math.Min(settings.MaxResponseBytes, Array.MaxLength);
        var handler = new SocketsHttpHandler
        {
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
            ConnectTimeout = _timeout,
        };
        // Each request carries its own time-out, which also covers reading the body; the connect time-out
        // bounds a connection attempt that goes on in the pool after its request gave up.
        Client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public HttpSettings Settings { get; }

    internal HttpClient Client { get; }

    internal long MaxResponseBytes { get; }

    internal string TimeoutText { get; }

    internal bool IsShutDown => _shutdown.IsCancellationRequested;

    public HttpRequest Get(string url) => new(this, "GET", url, null, hasDownloadBuffer: true);

    /// <summary>A POST of form fields in the given order; null means an empty form.</summary>
    public HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>>? fields)
    {
        var request = new HttpRequest(this, "POST", url, FormEncoding.Encode(fields), hasDownloadBuffer: true);
        request.SetRequestHeader("Content-Type", FormEncoding.ContentType);
        return request;
    }

    /// <summary>A PUT uploading <paramref name="body"/>; set <see cref="HttpRequest.Method"/> to send the same upload as POST.</summary>
    public HttpRequest Put(string url, byte[] body, string? contentType = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var request = new HttpRequest(this, "PUT", url, body, hasDownloadBuffer: true);
        if (contentType is not null)
            request.SetRequestHeader("Content-Type", contentType);
        return request;
    }

    /// <summary>A DELETE whose response body is kept, so that it can be read.</summary>
    public HttpRequest Delete(string url) => new(this, "DELETE", url, null, hasDownloadBuffer: true);

    /// <summary>A HEAD request: headers only, no download buffer.</summary>
    public HttpRequest Head(string url) => new(this, "HEAD", url, null, hasDownloadBuffer: false);

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _shutdown.Cancel();
        Client.Dispose();
    }

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>The cancellation of one request: fires at its time-out or when the facility is disposed.</summary>
    internal CancellationTokenSource StartTimeout()
    {
        ThrowIfDisposed();
        var cancel = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token);
        cancel.CancelAfter(_timeout);
        return cancel;
    }
}
