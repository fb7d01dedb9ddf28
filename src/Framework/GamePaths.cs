namespace Game;

/// <summary>Where this run keeps its data (saved game, cache, log) and where its content comes from.</summary>
public sealed record GamePaths(string DataDirectory, string ContentDirectory);
