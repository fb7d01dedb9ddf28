namespace Bascule.EndToEnd.Tests;

/// <summary>A test that takes minutes, run where CI is set (CI=true, as .ci/run has it) and skipped elsewhere.</summary>
public sealed class CiFactAttribute : FactAttribute
{
    public CiFactAttribute()
    {
        if (Environment.GetEnvironmentVariable("CI") != "true")
            Skip = "runs where CI=true (as in .ci/run)";
    }
}
