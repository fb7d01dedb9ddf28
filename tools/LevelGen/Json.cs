/*
 * Holds JSON objects as ordered lists of pairs and turns a tree of them, with lists, strings,
 * flags and numbers, into text. Write asks Flat for the one-line form of a value and keeps it if
 * it fits; otherwise it breaks that one object or list and calls itself on the members with a
 * deeper indent.
 */
using System.Text;

namespace Bascule.LevelGen;

/// <summary>A JSON object whose members keep the order they were added in.</summary>
internal sealed class JsonMap : List<KeyValuePair<string, object>>
{
    public object this[string key]
    {
        get => Find(key) is var i and >= 0 ? this[i].Value : throw new KeyNotFoundException(key);
        set
        {
            // A known key is replaced where it stands, so setting it again does not move it in the
            // output; a new key goes to the end.
            var i = Find(key);
            if (i >= 0)
                this[i] = new(key, value);
            else
                Add(new(key, value));
        }
    }

    public bool Has(string key) => Find(key) >= 0;

    private int Find(string key) => FindIndex(member => member.Key == key);
}

/// <summary>Writes generated JSON: every value that fits on a short line on one line, the rest spread over lines.</summary>
internal static class JsonText
{
    public const int LineWidth = 110;

    public static string Write(object value, string indent = "")
    {
        var flat = Flat(value);
        // The width counts the indent and the value but not the key or comma around it: at an
        // indent of 4, a value of 106 characters stays on one line and one of 107 is broken.
        // Strings and numbers have nothing to break, so they stay whole at any length.
        if (flat.Length + indent.Length <= LineWidth || value is not (JsonMap or List<object>))
            return flat;
        var inner = indent + "  ";
        var items = value is JsonMap map
            ? map.Select(member => inner + Quote(member.Key) + ": " + Write(member.Value, inner))
            : ((List<object>)value).Select(item => inner + Write(item, inner));
        var (open, close) = value is JsonMap ? ("{", "}") : ("[", "]");
        return open + "\n" + string.Join(",\n", items) + "\n" + indent + close;
    }

    private static string Flat(object value) => value switch
    {
        JsonMap map => "{" + string.Join(", ", map.Select(member => Quote(member.Key) + ": " + Flat(member.Value))) + "}",
        List<object> list => "[" + string.Join(", ", list.Select(Flat)) + "]",
        string text => Quote(text),
        bool flag => flag ? "true" : "false",
        Num number => number.ToString(),
        int whole => new Num(whole, true).ToString(),
        double fraction => new Num(fraction, false).ToString(),
        _ => throw new ArgumentException("no JSON form for " + value.GetType().Name),
    };

    private static string Quote(string text)
    {
        var quoted = new StringBuilder("\"");
        foreach (var c in text)
        {
            quoted.Append(c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                < ' ' or > '~' => $"\\u{(int)c:x4}",
                _ => c.ToString(),
            });
        }
        return quoted.Append('"').ToString();
    }
}
