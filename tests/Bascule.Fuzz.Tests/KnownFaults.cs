namespace Bascule.Fuzz.Tests;

/// <summary>
/// Faults the fuzzer finds in code that another branch is changing: reported there, not mended here. The test
/// suite names them but does not fail on them; tools/fuzz.sh counts them as failures. An entry goes once its fix
/// is merged.
/// </summary>
public static class KnownFaults
{
    /// <summary>What the failure is known as, or null for a new one.</summary>
    public static string? Of(FuzzFailure failure)
    {
        if (failure.Kind != "cache")
            return null;
        if (failure.Reason.StartsWith("unhandled System.InvalidOperationException: Cannot transcode invalid UTF-8", StringComparison.Ordinal))
            return "a cache info file with bytes that are not UTF-8 in a string makes the cache's local load throw";
        if (failure.Reason.StartsWith("unhandled System.ArgumentException: An item with the same key has already been added", StringComparison.Ordinal))
            return "a cache info file with a key given twice makes the cache's local load throw";
        return null;
    }
}
