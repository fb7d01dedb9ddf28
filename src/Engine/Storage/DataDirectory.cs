namespace Bascule.Engine.Storage;

/// <summary>The user's data directory for the game: $XDG_DATA_HOME/bascule, else ~/.local/share/bascule.</summary>
public static class DataDirectory
{
    public const string ApplicationFolder = "bascule";

    /// <summary>Picks the directory from the given environment; a relative or empty XDG_DATA_HOME is ignored.</summary>
    public static string Resolve(string? xdgDataHome, string? homeDirectory) =>
        UserDirectory.Resolve("XDG_DATA_HOME", xdgDataHome, homeDirectory, Path.Combine(".local", "share"));

    public static string FromEnvironment() =>
        Resolve(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
}
