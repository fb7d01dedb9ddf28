using System.Diagnostics;

namespace Bascule.Host;

/// <summary>
/// Finds the UI's font, DejaVu Sans: the copy a release ships in fonts/ beside the executable, else through
/// fontconfig, else in the standard font folders.
/// </summary>
public static class FontLocator
{
    public const string Family = "DejaVu Sans";

    private const string FileName = "DejaVuSans.ttf";

    /// <summary>The font file's path, or null when neither fontconfig nor the usual folders have it.</summary>
    public static string? Find()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, "fonts", FileName);
        if (File.Exists(shipped))
            return shipped;
        if (AskFontconfig() is { } matched && Path.GetFileName(matched).StartsWith("DejaVuSans", StringComparison.Ordinal) && File.Exists(matched))
            return matched;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string[] candidates =
        [
            "/usr/share/fonts/truetype/dejavu/" + FileName,
            Path.Combine(home, ".local/share/fonts", FileName),
            Path.Combine(home, ".fonts", FileName),
        ];
        foreach (var candidate in candidates)
        {
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }

    private static string? AskFontconfig()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            // As a separate argument, the name needs no quotes around its space.
            start.ArgumentList.Add(Family);
            using var process = Process.Start(start);
            if (process is null)
                return null;
            var output = process.StandardOutput.ReadToEnd();
            // ExitCode can be read only after the process has exited, so the wait comes first; a
            // timeout, a non-zero code or empty output gives null.
            return process.WaitForExit(2000) && process.ExitCode == 0 && output.Length > 0 ? output.Trim() : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No fontconfig on this machine.
            return null;
        }
    }
}
