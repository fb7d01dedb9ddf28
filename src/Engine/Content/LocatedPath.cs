namespace Bascule.Engine.Content;

/// <summary>
/// A content path as a file wrote it, with where it wrote it, so that whoever follows the path can report a
/// missing target at the reference. Content sets it from a string that follows the content path rules.
/// </summary>
public readonly record struct LocatedPath(string Path, string File, int Line, int Column)
{
    /// <summary>An error placed at the reference.</summary>
    public ContentException Error(string reason) => new(File, Line, Column, reason);

    public override string ToString() => Path;
}
