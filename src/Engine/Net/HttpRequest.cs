using System.Text;

namespace Bascule.Engine.Net;

/// <summary>
/// One HTTP request. Build it through <see cref="HttpFacility"/>, add headers, <see cref="Send"/> it, then poll
/// <see cref="IsDone"/> on the main thread, once a frame. The transfer runs off the main thread and only fills
/// in this object's results before it marks the request done; nothing is called back, so whatever reacts to
/// the end runs on the main thread. Results read before the end are empty.
/// </summary>
public sealed class HttpRequest
{
    private const float InFlightProgressLimit = 0.99f;
    private const string RedactedValue = "[redacted]";
    private static readonly HashSet<string> SecretHeaders = new(StringComparer.OrdinalIgnoreCase) { "Authorization", "Proxy-Authorization", "Cookie" };
    private static readonly HashSet<string> FramingHeaders = new(StringComparer.OrdinalIgnoreCase) { "Content-Length", "Transfer-Encoding" };
    private readonly HttpFacility _facility;
    private readonly Uri? _address;
    private readonly List<KeyValuePair<string, string>> _headers = new();
    private readonly TransferProgress _progress = new();
    private CancellationTokenSource? _cancel;
    private string _method;
    private volatile HttpOutcome? _outcome;
    private volatile bool _aborted;
    private string? _text;
    private long _maxResponseBytes;
    private string? _authorization;

    internal HttpRequest(HttpFacility facility, string method, string url, byte[]? upload, bool hasDownloadBuffer)
    {
        ArgumentNullException.ThrowIfNull(url);
        _facility = facility;
        _method = method;
        // Credentials in the address go in a header, never into the address shown or sent.
        if (HttpCredentials.TrySplit(url, out var bare, out _, out var authorization))
        {
            url = bare;
            _authorization = authorization;
        }
        Url = url;
        UploadedBytes = upload;
        HasDownloadBuffer = hasDownloadBuffer;
        _maxResponseBytes = facility.MaxResponseBytes;
        if (Uri.TryCreate(url, UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps))
            _address = address;
    }

    /// <summary>The method sent; may be changed until the request is sent (an upload built as PUT may go as POST).</summary>
    public string Method
    {
        get => _method;
        set
        {
            ThrowIfSent();
            if (!IsToken(value))
                throw new ArgumentException($"\"{value}\" is not a valid request method", nameof(value));
            _method = value;
        }
    }

    public string Url { get; }

    /// <summary>
    /// Largest body this request takes in; a larger one ends as "Response too large". Starts at the facility's
    /// limit and may be lowered, never raised, until the request is sent.
    /// </summary>
    public long MaxResponseBytes
    {
        get => _maxResponseBytes;
        set
        {
            ThrowIfSent();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxResponseBytes = Math.Min(value, _facility.MaxResponseBytes);
        }
    }

    /// <summary>The request body, exactly as sent; null when the request has none.</summary>
    public byte[]? UploadedBytes { get; }

    /// <summary>Whether the response body is kept in memory (every method but HEAD).</summary>
    public bool HasDownloadBuffer { get; }

    public bool IsSent { get; private set; }

    public bool IsDone => _outcome is not null;

    public HttpResult Result => _outcome?.Result ?? HttpResult.InProgress;

    /// <summary>The request got no usable response: refused, unreachable, timed out, aborted or cut short.</summary>
    public bool IsNetworkError => Result == HttpResult.ConnectionError;

    /// <summary>The server answered with an error status.</summary>
    public bool IsHttpError => Result == HttpResult.ProtocolError;

    /// <summary>The final response status (after redirects), also kept when the body failed afterwards; 0 when no response came.</summary>
    public int ResponseCode => _outcome?.StatusCode ?? 0;

    /// <summary>Response headers by name (any case); repeated headers are joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => _outcome?.Headers ?? EmptyHeaders;

    /// <summary>The response body; empty without a download buffer and after any failure but an HTTP error.</summary>
    public byte[] Bytes => _outcome?.Body ?? [];

    /// <summary>The response body as UTF-8 text, without a leading byte order mark.</summary>
    public string Text
    {
        get
        {
            var outcome = _outcome;
            return outcome is null ? "" : _text ??= Encoding.UTF8.GetString(Utf8Body(outcome.Body));
        }
    }

    /// <summary>What went wrong, such as "HTTP/1.1 404 Not Found"; null while running and after success.</summary>
    public string? Error => _outcome?.Error;

    /// <summary>Part of the body written so far, 0 to 1; a request without a body reports 1 once its response begins.</summary>
    public float UploadProgress
    {
        get
        {
            var total = UploadedBytes?.Length ?? 0;
            if (total == 0)
                return _progress.ResponseStarted ? 1f : 0f;
            return Math.Min(1f, (float)_progress.Uploaded / total);
        }
    }

    /// <summary>
    /// Part of the response body received, 0 to 1, from its declared length (0 while the length is unknown).
    /// It reaches 1 exactly when the request is done with a complete response, never while it runs.
    /// </summary>
    public float DownloadProgress
    {
        get
        {
            if (_outcome is { Result: HttpResult.Success or HttpResult.ProtocolError })
                return 1f;
            var expected = _progress.ExpectedDownload;
            if (expected <= 0 || !HasDownloadBuffer)
                return 0f;
            return Math.Min(InFlightProgressLimit, (float)((double)_progress.Downloaded / expected));
        }
    }

    private static IReadOnlyDictionary<string, string> EmptyHeaders { get; } = new Dictionary<string, string>();

    /// <summary>Sets a request header, replacing one of the same name (any case).</summary>
    public void SetRequestHeader(string name, string value)
    {
        ThrowIfSent();
        ArgumentNullException.ThrowIfNull(value);
        if (!IsToken(name))
            throw new ArgumentException($"\"{name}\" is not a valid header name", nameof(name));
        if (FramingHeaders.Contains(name))
            throw new ArgumentException($"{name} is set from the body and cannot be given", nameof(name));
        // The value may be a secret: the message names the header only.
        if (!IsPrintableAscii(value))
            throw new ArgumentException($"The value of header {name} must be printable ASCII on one line", nameof(value));
        var index = _headers.FindIndex(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        if (index >= 0)
            _headers[index] = new(name, value);
        else
            _headers.Add(new(name, value));
    }

    /// <summary>The request headers, one "Name: value" per line, with credentials shown as "[redacted]".</summary>
    public string FormatHeaders()
    {
        var text = new StringBuilder();
        foreach (var (name, value) in _headers)
        {
            if (text.Length > 0)
                text.Append('\n');
            text.Append(name).Append(": ").Append(SecretHeaders.Contains(name) ? RedactedValue : value);
        }
        return text.ToString();
    }

    /// <summary>Starts the transfer off the main thread and returns at once.</summary>
    public void Send()
    {
        ThrowIfSent();
        _facility.ThrowIfDisposed();
        if (_address is null)
        {
            IsSent = true;
            _outcome = HttpOutcome.Failure(HttpResult.ConnectionError, $"Invalid address: {Url}");
            return;
        }
        var message = BuildMessage(_address);
        var cancel = _facility.StartTimeout();
        IsSent = true;
        Volatile.Write(ref _cancel, cancel);
        var transfer = new HttpTransfer(_facility.Client, _progress, _maxResponseBytes, HasDownloadBuffer);
        _ = Task.Run(() => RunAsync(transfer, message, cancel.Token));
    }

    /// <summary>Stops a running request; it ends as a transport error "Request aborted".</summary>
    public void Abort()
    {
        if (!IsSent || IsDone)
            return;
        _aborted = true;
        try
        {
            Volatile.Read(ref _cancel)?.Cancel();
        }
        catch (ObjectDisposedException)
        {
            // The transfer ended meanwhile.
        }
    }

    public override string ToString() => $"{_method} {Url}";

    private static bool IsToken(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return false;
        foreach (var c in text)
        {
            if (!char.IsAsciiLetterOrDigit(c) && "!#$%&'*+-.^_`|~".IndexOf(c) < 0)
                return false;
        }
        return true;
    }

    private static bool IsPrintableAscii(string text)
    {
        foreach (var c in text)
        {
            if ((c < ' ' && c != '\t') || c > '~')
                return false;
        }
        return true;
    }

    private static ReadOnlySpan<byte> Utf8Body(byte[] body)
    {
        ReadOnlySpan<byte> bytes = body;
        return bytes.StartsWith("\uFEFF"u8) ? bytes[3..] : bytes;
    }

    private void ThrowIfSent()
    {
        if (IsSent)
            throw new InvalidOperationException($"{this} was already sent");
    }

    private HttpRequestMessage BuildMessage(Uri address)
    {
        var message = new HttpRequestMessage(new HttpMethod(_method), address);
        if ((_authorization ?? _facility.Settings.Credentials.AuthorizationFor(address)) is { } authorization
            && !_headers.Exists(h => h.Key.Equals("Authorization", StringComparison.OrdinalIgnoreCase)))
            message.Headers.TryAddWithoutValidation("Authorization", authorization);
        HttpContent? content = UploadedBytes is null ? null : new UploadContent(UploadedBytes, _progress);
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value))
                continue;
            // Body headers such as Content-Type belong to the content; a request without a body gets an empty one.
            content ??= new UploadContent([], _progress);
            if (!content.Headers.TryAddWithoutValidation(name, value))
            {
                message.Dispose();
                content.Dispose();
                throw new InvalidOperationException($"Header {name} cannot be sent with a request");
            }
        }
        message.Content = content;
        return message;
    }

    private async Task RunAsync(HttpTransfer transfer, HttpRequestMessage message, CancellationToken token)
    {
        HttpOutcome outcome;
        try
        {
            outcome = await transfer.RunAsync(message, token).ConfigureAwait(false);
        }
        catch (Exception failure)
        {
            outcome = token.IsCancellationRequested
                ? HttpOutcome.Failure(HttpResult.ConnectionError, CancelledText(), transfer.StatusCode, transfer.Headers)
                : HttpOutcome.Failure((failure as TransferFailure)?.Result ?? HttpResult.ConnectionError,
                    TransportErrorText.Describe(failure, _address!), transfer.StatusCode, transfer.Headers);
        }
        finally
        {
            message.Dispose();
            Interlocked.Exchange(ref _cancel, null)?.Dispose();
        }
        _outcome = outcome;
    }

    private string CancelledText() =>
        _aborted || _facility.IsShutDown ? "Request aborted" : $"Request timed out after {_facility.TimeoutText} s";
}
