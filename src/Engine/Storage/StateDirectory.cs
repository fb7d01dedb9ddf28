namespace Bascule.Engine.Storage;

/// <summary>Where the game's logs live: $XDG_STATE_HOME/bascule, else ~/.local/state/bascule.</summary>
public static class StateDirectory
{
    /// <summary>Picks the directory from the given environment; a relative or empty XDG_STATE_HOME is ignored.</summary>
    public static string Resolve(string? xdgStateHome, string? homeDirectory) =>
        UserDirectory.Resolve("XDG_STATE_HOME", xdgStateHome, homeDirectory, Path.Combine(".local", "state"));

    public static string FromEnvironment() =>
        Resolve(Environment.GetEnvironmentVariable("XDG_STATE_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
}
