namespace Bascule.Engine.Net;

/// <summary>Settings of the HTTP request facility.</summary>
public sealed class HttpSettings
{
    /// <summary>Longest a request may take from sending to its last body byte, in seconds.</summary>
    public float TimeoutSeconds { get; init; } = 15f;

    /// <summary>Largest response body a request keeps in memory; a larger one ends as a data processing error.</summary>
    public long MaxResponseBytes { get; init; } = 256L * 1024 * 1024;

    /// <summary>User names and passwords taken out of addresses, sent as basic authorization to their origins.</summary>
    public HttpCredentials Credentials { get; init; } = new();
}
