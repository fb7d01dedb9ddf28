using System.Globalization;
using Bascule.Engine.Content;

namespace Bascule.Engine.Audio.Synthesis;

/// <summary>
/// A track's notes in a section, written as space-separated steps "NOTE[:beats]": a note name such as "C4",
/// "F#3" or "Bb2", several joined by "+" for a chord ("C4+E4+G4:2"), or "r" for a rest. A step lasts one beat
/// unless it says otherwise.
/// </summary>
internal static class NotePattern
{
    private static readonly int[] Semitones = { 9, 11, 0, 2, 4, 5, 7 }; // A B C D E F G

    /// <summary>Adds the pattern's steps as (beat, beats, hertz) to <paramref name="steps"/>; returns its length in beats.</summary>
    public static double Read(AssetReader reader, ContentNode node, List<(double Beat, double Beats, float Frequency)> steps)
    {
        var text = reader.Text(node, "a pattern");
        var beat = 0.0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == ' ' || text[i] == '|')
            {
                i++;
                continue;
            }
            var end = i;
            while (end < text.Length && text[end] != ' ' && text[end] != '|')
                end++;
            var step = text.AsSpan(i, end - i);
            var colon = step.IndexOf(':');
            var beats = 1.0;
            if (colon >= 0)
            {
                var length = step[(colon + 1)..];
                if (!double.TryParse(length, NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || !(beats > 0) || beats > 64)
                    throw reader.ErrorInText(node, i + colon + 1, $"'{length}' is not a number of beats above 0 and at most 64");
                step = step[..colon];
            }
            if (!step.SequenceEqual("r"))
            {
                var offset = i;
                foreach (var range in step.Split('+'))
                {
                    var name = step[range];
                    steps.Add((beat, beats, Frequency(name) ?? throw reader.ErrorInText(node, offset + range.Start.Value, $"'{name}' is not a note (C4, F#3, Bb2 or r)")));
                }
            }
            beat += beats;
            i = end;
        }
        return beat > 0 ? beat : throw reader.Error(node, "a pattern needs at least one step");
    }

    /// <summary>The pitch of a note name in hertz (A4 = 440), or null when it is not one.</summary>
    public static float? Frequency(ReadOnlySpan<char> name)
    {
        if (name.Length < 2 || name[0] < 'A' || name[0] > 'G')
            return null;
        var semitone = Semitones[name[0] - 'A'];
        var rest = name[1..];
        if (rest[0] == '#' || rest[0] == 'b')
        {
            semitone += rest[0] == '#' ? 1 : -1;
            rest = rest[1..];
        }
        if (!int.TryParse(rest, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var octave) || octave < -1 || octave > 9)
            return null;
        var midi = 12 * (octave + 1) + semitone;
        return 440f * MathF.Pow(2f, (midi - 69) / 12f);
    }
}
