namespace Bascule.Engine.Bundles;

/// <summary>The name under which bundle lists are published for the running platform.</summary>
public static class BundlePlatform
{
    public const string Linux = "linux";
    public const string Windows = "windows";
    public const string Osx = "osx";

    /// <summary>"linux", "windows" or "osx"; any other platform raises "Not supported platform".</summary>
    public static string Current => Name(OperatingSystem.IsLinux(), OperatingSystem.IsWindows(), OperatingSystem.IsMacOS());

    internal static string Name(bool linux, bool windows, bool osx)
    {
        if (linux)
            return Linux;
        if (windows)
            return Windows;
        if (osx)
            return Osx;
        throw new PlatformNotSupportedException("Not supported platform");
    }
}
