/*
 * Serves scripted or file-based HTTP responses to tests, including slow, truncated, reset and
 * stalled ones. The constructor starts the listener and an accept loop, which gives each client a
 * task of its own that reads one request, records it, picks an answer and writes it. Tests call
 * Map and Requests while those tasks run, so the state they share is held in concurrent
 * collections, and a responder runs on a pool thread, possibly alongside others. One cancellation
 * source ends the accept loop, reads, delays and stalls; Dispose cancels it and then waits for the
 * tasks.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Bascule.TestSupport;

/// <summary>
/// A real HTTP/1.1 server on 127.0.0.1 with an ephemeral port, for tests. It answers one request per
/// connection ("Connection: close"): mapped routes first, then files under a folder, else 404. Every request
/// is recorded. Disposing it stops the listener and closes every connection, stalled ones included.
/// </summary>
public sealed class TestHttpServer : IDisposable
{
    /// <summary>
    /// Also the size of the read buffer, which can hold the first bytes of the body as well.
    /// </summary>
    private const int MaxHeaderBytes = 64 * 1024;
    /// <summary>
    /// Covers the whole request, headers and body together, but not the response, which may be slow
    /// on purpose.
    /// </summary>
    private static readonly TimeSpan ReadLimit = TimeSpan.FromSeconds(10);
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(5);
    private static readonly byte[] HeaderEnd = "\r\n\r\n"u8.ToArray();
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Keys are matched case-sensitively against the path as sent, without percent-decoding.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<RecordedRequest, TestResponse>> _routes = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<RecordedRequest> _requests = new();
    /// <summary>
    /// Keys let Dispose close the sockets, values let it wait for the tasks that use them.
    /// </summary>
    private readonly ConcurrentDictionary<TcpClient, Task> _connections = new();
    private readonly string? _fileRoot;
    private readonly Task _accepting;
    private bool _disposed;

    /// <param name="fileRoot">Folder whose files are served by path for GET and HEAD; null serves none.</param>
    public TestHttpServer(string? fileRoot = null)
    {
        // Made absolute because FindFile compares it with absolute paths.
        _fileRoot = fileRoot is null ? null : Path.GetFullPath(fileRoot);
        _listener.Start();
        // Port 0 asks the system for a free port, so the number is known only after Start.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // Runs on this thread up to its first wait, so the fields it uses must be set before this
        // call.
        _accepting = AcceptAsync();
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Every request received so far, in arrival order.</summary>
    public IReadOnlyList<RecordedRequest> Requests => _requests.ToArray();

    /// <summary>The address of <paramref name="pathAndQuery"/> (starting with "/") on this server.</summary>
    public string Url(string pathAndQuery) => BaseUrl + pathAndQuery;

    /// <summary>An address on 127.0.0.1 where nothing listens: the port was bound, then released.</summary>
    public static string RefusedAddress()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Read between Start and Stop, while the listener holds the port the system chose.
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}/";
    }

    /// <summary>Answers every request to <paramref name="path"/> (query ignored) with <paramref name="response"/>.</summary>
    public void Map(string path, TestResponse response) => Map(path, _ => response);

    /// <summary>Answers every request to <paramref name="path"/> (query ignored) with what <paramref name="responder"/> returns.</summary>
    public void Map(string path, Func<RecordedRequest, TestResponse> responder) => _routes[path] = responder;

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        // Cancelled first, so that tasks woken by the closing sockets see that the server is
        // stopping.
        _stop.Cancel();
        _listener.Stop();
        foreach (var client in _connections.Keys)
            client.Dispose();
        var pending = _connections.Values.Append(_accepting).ToArray();
        // WaitAll returns false when the limit passes, which turns a stuck connection into a
        // failed test rather than a hang.
        if (!Task.WaitAll(pending, StopLimit))
            throw new TimeoutException($"The test server did not stop within {StopLimit.TotalSeconds} s");
        // Comes last because the tasks use its token until they end.
        _stop.Dispose();
    }

    /// <summary>
    /// Exceptions that end a connection quietly. IOException includes the ones ReadRequestAsync
    /// throws, so a malformed request is neither recorded nor answered; its connection is just
    /// closed.
    /// </summary>
    private static bool IsExpectedStop(Exception e) =>
        e is OperationCanceledException or IOException or SocketException or ObjectDisposedException;

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (IsExpectedStop(e))
            {
                return;
            }
            // Run as a separate task so that a slow or blocking responder does not hold up the
            // next accept.
            _connections[client] = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        try
        {
            // Without this, small pieces written one after another could be merged before they are
            // sent.
            client.NoDelay = true;
            var stream = client.GetStream();
            RecordedRequest? request;
            // Linked, so either the read limit or the server's stop ends the read.
            using (var reading = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token))
            {
                reading.CancelAfter(ReadLimit);
                request = await ReadRequestAsync(stream, reading.Token);
            }
            if (request is null)
                return;
            // Recorded before the answer is made, so a test can see the request while its response
            // is still delayed, and a responder finds it in Requests.
            _requests.Enqueue(request);
            var response = Answer(request);
            if (response.Delay > TimeSpan.Zero)
                await Task.Delay(response.Delay, _stop.Token);
            await WriteResponseAsync(client, stream, request, response);
        }
        catch (Exception e) when (IsExpectedStop(e) || _stop.IsCancellationRequested)
        {
            // The client went away, or the server is stopping (it may have disposed this client already).
        }
        finally
        {
            client.Dispose();
            _connections.TryRemove(client, out _);
        }
    }

    /// <summary>
    /// A mapped route takes any method and hides a file of the same path. The file is read again
    /// for each request, so a change on disk shows in the next answer.
    /// </summary>
    private TestResponse Answer(RecordedRequest request)
    {
        if (_routes.TryGetValue(request.Path, out var responder))
            return responder(request);
        if (_fileRoot is not null && request.Method is "GET" or "HEAD" && FindFile(request.Path) is { } file)
            return TestResponse.Binary(File.ReadAllBytes(file), ContentTypeOf(file));
        return TestResponse.WithStatus(404);
    }

    private string? FindFile(string path)
    {
        // The leading slash has to go, since Path.Combine drops the first path when the second is
        // rooted.
        var relative = Uri.UnescapeDataString(path).TrimStart('/');
        // Resolves ".." after decoding: with the root "/r/files", "/a/../../x" becomes "/r/x" and
        // yields null. The separator added to the prefix keeps a sibling such as "/r/files2" from
        // matching.
        var full = Path.GetFullPath(Path.Combine(_fileRoot!, relative));
        // Only files inside the folder are served.
        var inside = full.StartsWith(_fileRoot! + Path.DirectorySeparatorChar, StringComparison.Ordinal);
        return inside && File.Exists(full) ? full : null;
    }

    private static string ContentTypeOf(string file) => Path.GetExtension(file).ToLowerInvariant() switch
    {
        ".csv" => "text/csv",
        ".txt" => "text/plain; charset=utf-8",
        ".json" => "application/json",
        _ => "application/octet-stream",
    };

    /// <summary>
    /// Returns null when the client closes before the headers are complete, and throws an
    /// IOException for a request it cannot take.
    /// </summary>
    private static async Task<RecordedRequest?> ReadRequestAsync(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MaxHeaderBytes];
        var filled = 0;
        int headerEnd;
        // Searches all bytes so far after each read, because the blank line may arrive split over
        // two reads.
        while ((headerEnd = buffer.AsSpan(0, filled).IndexOf(HeaderEnd)) < 0)
        {
            // Checked before reading: a read into no space returns 0 and would pass for a closed
            // connection.
            if (filled == buffer.Length)
                throw new IOException("Request headers too long");
            var read = await stream.ReadAsync(buffer.AsMemory(filled), token);
            if (read == 0)
                return null;
            filled += read;
        }
        // Latin-1 maps each byte to one character, so no header byte fails to decode.
        var lines = Encoding.Latin1.GetString(buffer, 0, headerEnd).Split("\r\n");
        var start = lines[0].Split(' ');
        if (start.Length != 3)
            throw new IOException($"Bad request line: {lines[0]}");
        var headers = new List<KeyValuePair<string, string>>();
        for (var i = 1; i < lines.Length; i++)
        {
            // Lines without a colon, or with nothing before it, are skipped.
            var colon = lines[i].IndexOf(':');
            if (colon > 0)
                headers.Add(new(lines[i][..colon], lines[i][(colon + 1)..].Trim()));
        }
        // Stays 0 without a Content-Length, giving an empty body; of several, the last one counts.
        var length = 0;
        foreach (var (name, value) in headers)
        {
            if (string.Equals(name, "Content-Length", StringComparison.OrdinalIgnoreCase))
                length = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
            if (string.Equals(name, "Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
                throw new IOException("Chunked request bodies are not supported");
        }
        var body = new byte[length];
        var bodyStart = headerEnd + HeaderEnd.Length;
        // Part of the body may have come with the headers. With bodyStart 104, filled 110 and
        // length 20, 6 bytes are copied and 14 are still to be read.
        var already = Math.Min(length, filled - bodyStart);
        Array.Copy(buffer, bodyStart, body, 0, already);
        // Throws EndOfStreamException, an IOException, if the client closes before the body is
        // whole.
        await stream.ReadExactlyAsync(body.AsMemory(already), token);
        return new RecordedRequest(start[0], start[1], headers, body);
    }

    private async Task WriteResponseAsync(TcpClient client, NetworkStream stream, RecordedRequest request, TestResponse response)
    {
        var head = new StringBuilder();
        head.Append("HTTP/1.1 ").Append(response.Status).Append(' ').Append(response.Reason).Append("\r\n");
        if (response.ContentType is not null)
            head.Append("Content-Type: ").Append(response.ContentType).Append("\r\n");
        // States the full body length even when less is sent, which is how a client can tell that
        // the body was cut short. Without it, only the close marks the end.
        if (!response.OmitContentLength)
            head.Append("Content-Length: ").Append(response.Body.Length).Append("\r\n");
        foreach (var (name, value) in response.Headers)
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        head.Append("Connection: close\r\n\r\n");
        await stream.WriteAsync(Encoding.Latin1.GetBytes(head.ToString()), _stop.Token);
        // A HEAD response keeps the headers of the full answer but sends no body, and the
        // response's ending is not applied.
        if (request.Method == "HEAD")
            return;
        var sent = response.Ending == ResponseEnding.Complete ? response.Body.Length : response.SentBytes;
        // Without a piece size everything goes in one write. With 10 bytes to send and pieces of
        // 4, the writes are 4, 4 and 2, each followed by the pause.
        var piece = response.PieceBytes > 0 ? response.PieceBytes : Math.Max(sent, 1);
        for (var offset = 0; offset < sent; offset += piece)
        {
            await stream.WriteAsync(response.Body.AsMemory(offset, Math.Min(piece, sent - offset)), _stop.Token);
            if (response.PiecePause > TimeSpan.Zero)
                await Task.Delay(response.PiecePause, _stop.Token);
        }
        switch (response.Ending)
        {
            case ResponseEnding.Reset:
                // Let the partial body reach the client before the reset discards what is unsent.
                await Task.Delay(50, _stop.Token);
                // Closing the socket itself with no linger sends a reset; closing the stream would shut down first.
                client.Client.LingerState = new LingerOption(true, 0);
                client.Client.Close();
                break;
            case ResponseEnding.Stall:
                // Ends only by cancellation, when the server is disposed; ServeAsync catches the
                // exception.
                await Task.Delay(Timeout.Infinite, _stop.Token);
                break;
            default:
                // Serves both Complete and Close: what was written is still delivered, then the
                // client reads the end of the stream.
                client.Client.Shutdown(SocketShutdown.Send);
                break;
        }
    }
}
