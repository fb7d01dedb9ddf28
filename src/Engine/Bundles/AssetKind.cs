namespace Bascule.Engine.Bundles;

/// <summary>What an asset of a bundle is, as its manifest says ("text", "bytes", "template").</summary>
public enum AssetKind
{
    /// <summary>UTF-8 text, loaded as a string.</summary>
    Text,

    /// <summary>Raw bytes, loaded as a byte array.</summary>
    Bytes,

    /// <summary>A template file in the content format, loaded as a dormant scene object.</summary>
    Template,
}
