using System.Globalization;
using System.Text.Json;

namespace Game.Data;

/// <summary>The tutorial's prompts: one line for each step, keyed by the step's id, read from a JSON object such as <c>{ "2": "A boat is coming" }</c>.</summary>
public static class TutorialPrompts
{
    /// <summary>The content path (without its ".json") of the file holding them.</summary>
    public const string File = "tutorial_prompts";

    private static readonly JsonDocumentOptions _options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <exception cref="FormatException">The text is no JSON object of step numbers and strings; the message says where.</exception>
    public static Dictionary<int, string> Parse(string text)
    {
        try
        {
            using var document = JsonDocument.Parse(text, _options);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException("the prompts are a JSON object of step numbers and lines");
            var prompts = new Dictionary<int, string>();
            foreach (var entry in document.RootElement.EnumerateObject())
            {
                if (!int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out var step))
                    throw new FormatException($"'{entry.Name}' is no tutorial step number");
                if (entry.Value.ValueKind != JsonValueKind.String)
                    throw new FormatException($"the prompt of step {step} is no string");
                prompts[step] = entry.Value.GetString()!;
            }
            return prompts;
        }
        catch (JsonException e)
        {
            throw new FormatException(e.Message, e);
        }
    }
}
