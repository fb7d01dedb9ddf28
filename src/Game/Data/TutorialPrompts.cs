using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Bascule.Engine.Content;

namespace Game.Data;

/// <summary>The tutorial's prompts: one line for each step, keyed by the step's id, read from a JSON object such as <c>{ "2": "A boat is coming" }</c>.</summary>
public sealed class TutorialPrompts
{
    /// <summary>The content path (without its ".json") of the file holding them.</summary>
    public const string File = "tutorial_prompts";

    private readonly Dictionary<int, string> _lines;

    private TutorialPrompts(Dictionary<int, string> lines) => _lines = lines;

    /// <summary>No prompts: the tutorial shows no strip.</summary>
    public static TutorialPrompts None => new(new Dictionary<int, string>());

    /// <summary>The line of <paramref name="step"/>; <see cref="KeyNotFoundException"/> when it has none.</summary>
    public string this[int step] => _lines[step];

    public bool TryGetValue(int step, [MaybeNullWhen(false)] out string line) => _lines.TryGetValue(step, out line);

    /// <exception cref="ContentException">The text is no JSON object of step numbers and strings; the message says where.</exception>
    public static TutorialPrompts Parse(string text)
    {
        var lines = new Dictionary<int, string>();
        foreach (var entry in ContentReader.ReadEntries(File + ContentLibrary.ObjectFileExtension, text))
        {
            if (!int.TryParse(entry.Key, NumberStyles.None, CultureInfo.InvariantCulture, out var step))
                throw entry.Error($"'{entry.Key}' is no tutorial step number");
            lines[step] = entry.Text;
        }
        return new TutorialPrompts(lines);
    }

    /// <summary>
    /// The prompts of the content, null when it has no prompts file. A file that is there but can't be read or is
    /// broken goes to <paramref name="report"/> at its place and gives no prompts: the steps go on without them.
    /// </summary>
    public static TutorialPrompts? Load(ContentLibrary content, Action<ContentException> report)
    {
        try
        {
            return content.LoadText(File) is { } text ? Parse(text) : null;
        }
        catch (ContentException e)
        {
            report(e);
            return None;
        }
    }
}
