namespace Bascule.Engine.Content;

/// <summary>A key of a JSON object file with the string it holds and where the key was written, to report a fault at it.</summary>
public readonly record struct LocatedEntry(string Key, string Text, string File, int Line, int Column)
{
    /// <summary>An error placed at the key.</summary>
    public ContentException Error(string reason) => new(File, Line, Column, reason);
}
