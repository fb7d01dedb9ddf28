namespace Bascule.Engine.Net;

/// <summary>The finished state of a request, built off the main thread and published in one write.</summary>
internal sealed class HttpOutcome
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    public HttpOutcome(HttpResult result, int statusCode, IReadOnlyDictionary<string, string>? headers, byte[] body, string? error)
    {
        Result = result;
        StatusCode = statusCode;
        Headers = headers ?? NoHeaders;
        Body = body;
        Error = error;
    }

    public HttpResult Result { get; }

    public int StatusCode { get; }

    public IReadOnlyDictionary<string, string> Headers { get; }

    public byte[] Body { get; }

    public string? Error { get; }

    /// <summary>A failure: no body is kept, so partial data never looks like a result.</summary>
    public static HttpOutcome Failure(HttpResult result, string error, int statusCode = 0, IReadOnlyDictionary<string, string>? headers = null) =>
        new(result, statusCode, headers, [], error);
}
