using System.Reflection;

namespace Bascule;

/// <summary>
/// Which build this is: the version set in Directory.Build.props and the commit it was built from, as the
/// build writes them into the informational version ("0.1.0+1a2b3c4d5e6f").
/// </summary>
public static class BuildInfo
{
    private static readonly string Informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    public static string Version => Informational.Split('+')[0];

    /// <summary>The commit's short hash, or "unknown" for a build made outside a git checkout.</summary>
    public static string Commit => Informational.Split('+') is [_, { Length: > 0 } commit, ..] ? commit[..Math.Min(12, commit.Length)] : "unknown";

    /// <summary>"VERSION (COMMIT)": the application's version string, which the main menu shows after its "v".</summary>
    public static string VersionAndCommit => $"{Version} ({Commit})";

    /// <summary>"bascule VERSION (COMMIT)", as <c>--version</c> and the log's first line show it.</summary>
    public static string Text => "bascule " + VersionAndCommit;
}
