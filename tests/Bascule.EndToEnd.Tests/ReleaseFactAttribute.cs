namespace Bascule.EndToEnd.Tests;

/// <summary>
/// A test of the release archive named by BASCULE_RELEASE_ARCHIVE, which .ci/run makes with tools/package.sh
/// before the tests (so its minutes of publishing never run beside the window tests); skipped without it.
/// </summary>
public sealed class ReleaseFactAttribute : FactAttribute
{
    public const string Variable = "BASCULE_RELEASE_ARCHIVE";

    public ReleaseFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable)))
            Skip = $"needs the archive of tools/package.sh in {Variable} (as .ci/run gives it)";
    }
}
