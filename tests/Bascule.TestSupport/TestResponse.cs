using System.Text;
using System.Text.Json;

namespace Bascule.TestSupport;

/// <summary>What <see cref="TestHttpServer"/> answers on a route, faults included.</summary>
public sealed record TestResponse
{
    private static readonly Dictionary<int, string> Reasons = new()
    {
        [200] = "OK",
        [201] = "Created",
        [204] = "No Content",
        [301] = "Moved Permanently",
        [302] = "Found",
        [304] = "Not Modified",
        [400] = "Bad Request",
        [401] = "Unauthorized",
        [403] = "Forbidden",
        [404] = "Not Found",
        [405] = "Method Not Allowed",
        [500] = "Internal Server Error",
        [502] = "Bad Gateway",
        [503] = "Service Unavailable",
    };

    public int Status { get; init; } = 200;

    public byte[] Body { get; init; } = [];

    public string? ContentType { get; init; }

    /// <summary>Extra response headers.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Headers { get; init; } = [];

    /// <summary>How long the server waits before it answers.</summary>
    public TimeSpan Delay { get; init; }

    /// <summary>Sends no Content-Length: the body ends when the connection closes.</summary>
    public bool OmitContentLength { get; init; }

    /// <summary>How the body ends; anything but <see cref="ResponseEnding.Complete"/> sends only <see cref="SentBytes"/> of it.</summary>
    public ResponseEnding Ending { get; init; }

    public int SentBytes { get; init; }

    /// <summary>With <see cref="PiecePause"/>: the body goes out in pieces of this many bytes.</summary>
    public int PieceBytes { get; init; }

    /// <summary>The pause after each piece of the body.</summary>
    public TimeSpan PiecePause { get; init; }

    public string Reason => Reasons.GetValueOrDefault(Status, "Status");

    public static TestResponse Text(string text, int status = 200) =>
        new() { Status = status, Body = Encoding.UTF8.GetBytes(text), ContentType = "text/plain; charset=utf-8" };

    public static TestResponse Json(string json, int status = 200) =>
        new() { Status = status, Body = Encoding.UTF8.GetBytes(json), ContentType = "application/json" };

    public static TestResponse Binary(byte[] body, string contentType = "application/octet-stream") =>
        new() { Body = body, ContentType = contentType };

    /// <summary>A bare status whose body is its reason phrase, such as 404 "Not Found".</summary>
    public static TestResponse WithStatus(int status) => Text(Reasons.GetValueOrDefault(status, "Status"), status);

    /// <summary>A JSON document of what was received: method, target, headers (name to value) and body text.</summary>
    public static TestResponse Echo(RecordedRequest request)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("method", request.Method);
            json.WriteString("target", request.Target);
            json.WriteStartObject("headers");
            foreach (var (name, value) in request.HeaderList)
                json.WriteString(name, value);
            json.WriteEndObject();
            json.WriteString("body", request.BodyText);
            json.WriteEndObject();
        }
        return new TestResponse { Body = buffer.ToArray(), ContentType = "application/json" };
    }

    /// <summary>This response with its full length declared but only <paramref name="sentBytes"/> of the body sent.</summary>
    public TestResponse CutShort(int sentBytes, ResponseEnding ending) => this with { SentBytes = sentBytes, Ending = ending };

    /// <summary>This response with its body sent in pieces of <paramref name="pieceBytes"/>, pausing after each.</summary>
    public TestResponse InPieces(int pieceBytes, TimeSpan pause) => this with { PieceBytes = pieceBytes, PiecePause = pause };
}
