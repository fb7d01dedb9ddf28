/*
 * Locates the content/Offline folder and reads its CSV files into a dictionary keyed by file name
 * without extension, the form in which tests look tables up by alias.
 */
namespace Bascule.Game.Tests.Data;

/// <summary>The eight tables shipped in content/Offline, read from the repository.</summary>
internal static class ShippedTables
{
    public static string Folder { get; } = FindFolder();

    public static Dictionary<string, string> Texts() =>
        Directory.GetFiles(Folder, "*.csv").ToDictionary(f => Path.GetFileNameWithoutExtension(f), File.ReadAllText);

    private static string FindFolder()
    {
        // Starts at the base directory itself, so the nearest match wins.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "Offline");
            if (Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException("content/Offline not found above " + AppContext.BaseDirectory);
    }
}
