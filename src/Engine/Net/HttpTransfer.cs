namespace Bascule.Engine.Net;

/// <summary>
/// The network part of one request, run off the main thread: sends the message, takes in the response and
/// returns its outcome. Failures leave as exceptions for <see cref="HttpRequest"/> to describe.
/// </summary>
internal sealed class HttpTransfer
{
    private const int ReadChunk = 64 * 1024;
    private readonly HttpClient _client;
    private readonly TransferProgress _progress;
    private readonly long _maxResponseBytes;
    private readonly bool _keepBody;

    public HttpTransfer(HttpClient client, TransferProgress progress, long maxResponseBytes, bool keepBody)
    {
        _client = client;
        _progress = progress;
        _maxResponseBytes = maxResponseBytes;
        _keepBody = keepBody;
    }

    /// <summary>Status of the response, once its headers are in; 0 before.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Headers of the response, once they are in.</summary>
    public IReadOnlyDictionary<string, string>? Headers { get; private set; }

    public async Task<HttpOutcome> RunAsync(HttpRequestMessage message, CancellationToken token)
    {
        using var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        StatusCode = (int)response.StatusCode;
        Headers = CollectHeaders(response);
        var declared = response.Content.Headers.ContentLength;
        _progress.StartResponse(declared);
        var body = _keepBody ? await ReadBodyAsync(response.Content, declared, token).ConfigureAwait(false) : [];
        // Redirects are followed by the client; a 3xx still standing at the end (a loop past the redirect
        // limit, or one that cannot be followed) is no answer, so only 2xx counts as success.
        if (StatusCode is >= 200 and < 300)
            return new HttpOutcome(HttpResult.Success, StatusCode, Headers, body, null);
        var status = $"HTTP/{response.Version.Major}.{response.Version.Minor} {StatusCode} {response.ReasonPhrase}".TrimEnd();
        return new HttpOutcome(HttpResult.ProtocolError, StatusCode, Headers, body, status);
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.NonValidated)
            headers[name] = values.ToString();
        foreach (var (name, values) in response.Content.Headers.NonValidated)
            headers[name] = values.ToString();
        return headers;
    }

    private async Task<byte[]> ReadBodyAsync(HttpContent content, long? declared, CancellationToken token)
    {
        if (declared > _maxResponseBytes)
            throw new TransferFailure(HttpResult.DataProcessingError, $"Response too large: {declared} bytes, the limit is {_maxResponseBytes}");
        var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            return declared is { } length
                ? await ReadDeclaredAsync(stream, length, token).ConfigureAwait(false)
                : await ReadToEndAsync(stream, token).ConfigureAwait(false);
        }
    }

    private async Task<byte[]> ReadDeclaredAsync(Stream stream, long length, CancellationToken token)
    {
        var body = new byte[length];
        var received = 0;
        while (received < length)
        {
            var read = await ReadAsync(stream, body.AsMemory(received), token).ConfigureAwait(false);
            if (read <= 0)
                throw new TransferFailure(HttpResult.ConnectionError, $"Response ended early: received {received} of {length} bytes");
            received += read;
            _progress.AddDownloaded(read);
        }
        return body;
    }

    // A body of unknown length is kept as a list of chunks and joined once at the end, so taking it in never
    // holds the abandoned buffers of a growing array and a refused body costs no more than the limit.
    private async Task<byte[]> ReadToEndAsync(Stream stream, CancellationToken token)
    {
        var chunks = new List<byte[]>();
        long total = 0;
        while (true)
        {
            var chunk = new byte[ReadChunk];
            var filled = 0;
            while (filled < chunk.Length)
            {
                var read = await ReadAsync(stream, chunk.AsMemory(filled), token).ConfigureAwait(false);
                if (read < 0)
                    throw new TransferFailure(HttpResult.ConnectionError, $"Response ended early: received {total + filled} bytes");
                if (read == 0)
                    return Join(chunks, chunk, filled, total + filled);
                if (total + filled + read > _maxResponseBytes)
                    throw new TransferFailure(HttpResult.DataProcessingError, $"Response too large: more than {_maxResponseBytes} bytes");
                filled += read;
                _progress.AddDownloaded(read);
            }
            chunks.Add(chunk);
            total += filled;
        }
    }

    private static byte[] Join(List<byte[]> chunks, byte[] last, int lastLength, long total)
    {
        var body = new byte[total];
        var offset = 0;
        foreach (var chunk in chunks)
        {
            chunk.CopyTo(body, offset);
            offset += chunk.Length;
        }
        Array.Copy(last, 0, body, offset, lastLength);
        return body;
    }

    /// <summary>Reads what is there: 0 at the end of the body, -1 when the connection broke off.</summary>
    private static async Task<int> ReadAsync(Stream stream, Memory<byte> into, CancellationToken token)
    {
        try
        {
            return await stream.ReadAsync(into, token).ConfigureAwait(false);
        }
        catch (IOException) when (!token.IsCancellationRequested)
        {
            return -1;
        }
    }
}
