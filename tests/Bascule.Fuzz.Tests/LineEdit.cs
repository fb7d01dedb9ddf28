namespace Bascule.Fuzz.Tests;

/// <summary>One change to a text file of a case: line <see cref="Line"/> (1-based) becomes <see cref="Text"/>, or with line 0 the whole file does.</summary>
public sealed record LineEdit(string File, int Line, string Text)
{
    /// <summary><paramref name="text"/> with the edit made; a line past the end is left alone.</summary>
    public string ApplyTo(string text)
    {
        if (Line == 0)
            return Text;
        var lines = text.Split('\n');
        if (Line <= lines.Length)
            lines[Line - 1] = Text;
        return string.Join('\n', lines);
    }

    public override string ToString() => Line == 0 ? $"{File} becomes \"{Text}\"" : $"{File}:{Line} becomes \"{Text}\"";
}
