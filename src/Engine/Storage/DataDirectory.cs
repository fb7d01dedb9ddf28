namespace Bascule.Engine.Storage;

/// <summary>The user's data directory for the game: $XDG_DATA_HOME/bascule, else ~/.local/share/bascule.</summary>
public static class DataDirectory
{
    public const string ApplicationFolder = "bascule";

    /// <summary>Picks the directory from the given environment; a relative or empty XDG_DATA_HOME is ignored.</summary>
    public static string Resolve(string? xdgDataHome, string? homeDirectory)
    {
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathFullyQualified(xdgDataHome))
            return Path.Combine(xdgDataHome, ApplicationFolder);
        if (string.IsNullOrEmpty(homeDirectory))
            throw new InvalidOperationException("Neither XDG_DATA_HOME nor a home directory is set; the data directory is unknown");
        return Path.Combine(homeDirectory, ".local", "share", ApplicationFolder);
    }

    public static string FromEnvironment() =>
        Resolve(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
}
