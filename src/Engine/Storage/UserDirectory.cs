namespace Bascule.Engine.Storage;

/// <summary>The game's folder under one of the user's base directories, by the XDG rules.</summary>
internal static class UserDirectory
{
    /// <summary>
    /// <paramref name="variableValue"/>/bascule when it is an absolute path, else
    /// <paramref name="homeDirectory"/>/<paramref name="homeFallback"/>/bascule.
    /// </summary>
    public static string Resolve(string variable, string? variableValue, string? homeDirectory, string homeFallback)
    {
        if (!string.IsNullOrEmpty(variableValue) && Path.IsPathFullyQualified(variableValue))
            return Path.Combine(variableValue, DataDirectory.ApplicationFolder);
        if (string.IsNullOrEmpty(homeDirectory))
            throw new InvalidOperationException($"Neither {variable} nor a home directory is set; the game's directory is unknown");
        return Path.Combine(homeDirectory, homeFallback, DataDirectory.ApplicationFolder);
    }
}
