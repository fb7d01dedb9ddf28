namespace Bascule.TestSupport;

/// <summary>Copies of whole folders (such as the shipped content) that a test may change.</summary>
public static class FolderCopy
{
    /// <summary>Copies every file below <paramref name="source"/> to the same place below <paramref name="target"/>; returns <paramref name="target"/>.</summary>
    public static string Of(string source, string target)
    {
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        return target;
    }
}
