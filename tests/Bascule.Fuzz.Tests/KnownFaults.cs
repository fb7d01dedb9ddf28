namespace Bascule.Fuzz.Tests;

/// <summary>
/// Faults the fuzzer finds in code that another branch is changing: reported there, not mended here. The test
/// suite names them but does not fail on them; tools/fuzz.sh counts them as failures. An entry goes once its fix
/// is merged.
/// </summary>
public static class KnownFaults
{
    /// <summary>What the failure is known as, or null for a new one.</summary>
    public static string? Of(FuzzFailure failure) =>
        failure.Kind == "cache" && failure.Reason.StartsWith("unhandled System.InvalidOperationException: Cannot transcode invalid UTF-8", StringComparison.Ordinal)
            ? "a cache info file with bytes that are not UTF-8 in a string makes the cache's local load throw"
            : null;
}
