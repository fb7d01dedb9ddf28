using System.Text;

namespace Bascule.Engine.Net;

/// <summary>Writes form fields as an application/x-www-form-urlencoded body.</summary>
internal static class FormEncoding
{
    public const string ContentType = "application/x-www-form-urlencoded";

    /// <summary>name=value pairs joined with "&amp;", names and values percent-encoded as UTF-8, in the given order.</summary>
    public static byte[] Encode(IEnumerable<KeyValuePair<string, string>>? fields)
    {
        if (fields is null)
            return [];
        var text = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            if (text.Length > 0)
                text.Append('&');
            text.Append(Uri.EscapeDataString(name)).Append('=').Append(Uri.EscapeDataString(value ?? ""));
        }
        return Encoding.ASCII.GetBytes(text.ToString());
    }
}
