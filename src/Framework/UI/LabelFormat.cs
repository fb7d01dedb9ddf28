using System.Globalization;
using Bascule.Engine.Scene;

namespace Game.UI;

/// <summary>
/// A format a content file gives a label, checked once against the number of values its component writes through
/// it. One that cannot take them (a brace left open, "{2}" for two values, none at all) is logged as content at
/// fault and replaced by the component's default, so a broken file never stops a frame.
/// </summary>
public static class LabelFormat
{
    /// <summary><paramref name="format"/> when it formats <paramref name="values"/> values; else <paramref name="fallback"/>, after logging why.</summary>
    public static string Checked(Component owner, string? format, string fallback, int values)
    {
        var fault = format is null ? "no format" : null;
        if (format is not null)
        {
            var sample = new object[values];
            Array.Fill(sample, 0);
            try
            {
                _ = string.Format(CultureInfo.InvariantCulture, format, sample);
            }
            catch (FormatException e)
            {
                fault = "format '" + format + "' does not take " + values + " value(s): " + e.Message;
            }
        }
        if (fault is null)
            return format!;
        owner.World.Log.Error(owner.GetType().Name + " on " + owner.Object + ": " + fault + "; '" + fallback + "' is used");
        return fallback;
    }
}
