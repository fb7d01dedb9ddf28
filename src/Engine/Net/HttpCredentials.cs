using System.Text;

namespace Bascule.Engine.Net;

/// <summary>
/// User names and passwords given in addresses (<c>http://user:password@host/…</c>), kept out of the addresses:
/// <see cref="Take"/> hands back the address without them, and every request to that address's origin (scheme,
/// host and port) is sent with them as HTTP basic authorization. So no log line, cache key or cache file ever
/// holds them, and an address without them means what it always meant.
/// </summary>
public sealed class HttpCredentials
{
    private readonly Dictionary<string, string> _byOrigin = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// <paramref name="address"/> without its user name and password, remembering them for its origin; any other
    /// address (no credentials, not http or https, not absolute) comes back unchanged.
    /// </summary>
    public string Take(string address)
    {
        if (!TrySplit(address, out var bare, out var uri, out var authorization))
            return address;
        lock (_byOrigin)
            _byOrigin[Origin(uri)] = authorization;
        return bare;
    }

    /// <summary>The "Basic …" value to send to <paramref name="address"/>; null when none was given for its origin.</summary>
    public string? AuthorizationFor(Uri address)
    {
        lock (_byOrigin)
            return _byOrigin.GetValueOrDefault(Origin(address));
    }

    /// <summary><paramref name="address"/> with any user name and password cut out, for showing.</summary>
    public static string Redact(string address) => TrySplit(address, out var bare, out _, out _) ? bare : address;

    /// <summary>Splits an http or https address with credentials into the address without them and their basic authorization value.</summary>
    internal static bool TrySplit(string address, out string bare, out Uri uri, out string authorization)
    {
        bare = address;
        authorization = "";
        if (!Uri.TryCreate(address, UriKind.Absolute, out uri!) || uri.UserInfo.Length == 0
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return false;
        var colon = uri.UserInfo.IndexOf(':');
        var user = Uri.UnescapeDataString(colon < 0 ? uri.UserInfo : uri.UserInfo[..colon]);
        var password = colon < 0 ? "" : Uri.UnescapeDataString(uri.UserInfo[(colon + 1)..]);
        authorization = "Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes(user + ":" + password));
        // The address as written, less "user:password@": its path, query and escapes stay exactly as they were.
        var start = address.IndexOf("//", StringComparison.Ordinal) + 2;
        var end = address.IndexOfAny(['/', '?', '#'], start);
        var at = address.LastIndexOf('@', (end < 0 ? address.Length : end) - 1);
        bare = address[..start] + address[(at + 1)..];
        uri = new Uri(bare);
        return true;
    }

    private static string Origin(Uri address) => address.Scheme + "://" + address.Host + ":" + address.Port;
}
