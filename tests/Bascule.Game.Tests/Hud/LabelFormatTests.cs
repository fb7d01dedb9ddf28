/*
 * Builds a one-label scene around a given widget with a format it cannot use, runs it for a frame
 * and checks both the text shown and the logged error. The cases cover an unclosed brace, an index
 * beyond the values supplied and a null format.
 */
using Bascule.Game.Tests.Combat;
using Bascule.Engine.UI;

namespace Bascule.Game.Tests.Hud;

/// <summary>A label format a screen file gets wrong is logged and the widget's default is used: it never stops a frame.</summary>
public sealed class LabelFormatTests
{
    [Theory]
    [InlineData("Game.ScoreHelper", "Best {0", "0", "format 'Best {0' does not take 1 value(s)")]
    [InlineData("Game.ScoreHelper", "{1}", "0", "format '{1}' does not take 1 value(s)")]
    [InlineData("Game.LoaderProgressHelper", "{0} of {2}", "Loading tables 8 / 8", "format '{0} of {2}' does not take 2 value(s)")]
    [InlineData("Game.LoaderProgressHelper", null, "Loading tables 8 / 8", "no format")]
    public void A_broken_format_is_logged_and_the_default_is_shown(string widget, string? format, string shown, string fault)
    {
        // A null format is written as a bare JSON null, because quotes would turn it into the word
        // "null".
        var fields = format is null ? "\"format\": null" : "\"format\": \"" + format + "\"";
        using var w = new CombatWorld(scene: $$"""
            { "objects": [ { "name": "label", "components": [
                { "type": "Bascule.Engine.UI.UIRect" }, { "type": "Bascule.Engine.UI.Text" },
                { "type": "{{widget}}", "fields": { {{fields}} } } ] } ] }
            """);

        w.Run(CombatWorld.Frame);

        Assert.Equal(shown, w.World.Find("label")!.GetComponent<Text>()!.Value);
        // Cutting five characters removes "Game.", so the message must start with, for example,
        // "ScoreHelper on ".
        Assert.Contains(w.Errors, e => e.StartsWith(widget[5..] + " on ", StringComparison.Ordinal) && e.Contains(fault, StringComparison.Ordinal));
    }
}
