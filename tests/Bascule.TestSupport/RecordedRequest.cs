using System.Text;

namespace Bascule.TestSupport;

/// <summary>A request as <see cref="TestHttpServer"/> received it.</summary>
public sealed class RecordedRequest
{
    public RecordedRequest(string method, string target, IReadOnlyList<KeyValuePair<string, string>> headers, byte[] body)
    {
        Method = method;
        Target = target;
        HeaderList = headers;
        Body = body;
        var query = target.IndexOf('?');
        Path = query < 0 ? target : target[..query];
        Query = query < 0 ? "" : target[(query + 1)..];
    }

    public string Method { get; }

    /// <summary>Path and query exactly as on the request line.</summary>
    public string Target { get; }

    public string Path { get; }

    /// <summary>The query without its "?"; empty when there is none.</summary>
    public string Query { get; }

    /// <summary>Headers in the order received, names as sent.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> HeaderList { get; }

    public byte[] Body { get; }

    public string BodyText => Encoding.UTF8.GetString(Body);

    /// <summary>The value of a header (any case), or null when it was not sent.</summary>
    public string? Header(string name)
    {
        foreach (var (key, value) in HeaderList)
        {
            if (string.Equals(key, name, StringComparison.OrdinalIgnoreCase))
                return value;
        }
        return null;
    }
}
