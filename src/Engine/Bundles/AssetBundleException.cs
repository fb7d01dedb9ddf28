namespace Bascule.Engine.Bundles;

/// <summary>A bundle that cannot be opened or an asset that cannot be loaded; the message names the bundle.</summary>
public sealed class AssetBundleException : Exception
{
    public AssetBundleException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
