namespace Bascule.Engine.Bundles;

/// <summary>Bounds on what a bundle may hold, so an archive from outside cannot exhaust memory.</summary>
public sealed record AssetBundleLimits
{
    public static AssetBundleLimits Default { get; } = new();

    /// <summary>Largest archive accepted, in bytes.</summary>
    public long MaxArchiveBytes { get; init; } = 512L * 1024 * 1024;

    /// <summary>Most entries an archive may have, the manifest included.</summary>
    public int MaxEntries { get; init; } = 10_000;

    /// <summary>Largest manifest, in bytes.</summary>
    public long MaxManifestBytes { get; init; } = 1024 * 1024;

    /// <summary>Largest asset once unpacked, in bytes.</summary>
    public long MaxAssetBytes { get; init; } = 128L * 1024 * 1024;
}
