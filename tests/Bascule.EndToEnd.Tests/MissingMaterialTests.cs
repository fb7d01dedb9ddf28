/*
 * Removes one material from a copy of the content, then runs the real executable on it twice: a
 * headless bot session, which must still end with code 0, and the check command, which must report
 * the same gap and return 1.
 */
namespace Bascule.EndToEnd.Tests;

/// <summary>A material the content names but does not have: one located error at start, the renderer's default in its place, and the levels play.</summary>
public sealed class MissingMaterialTests : IDisposable
{
    private readonly string _temp = System.IO.Directory.CreateTempSubdirectory("bascule-material-").FullName;

    public void Dispose() => System.IO.Directory.Delete(_temp, recursive: true);

    [Fact]
    public void A_missing_material_is_one_located_error_and_a_session_still_plays_its_levels()
    {
        var content = Executable.CopyContent(Path.Combine(_temp, "content"));
        File.Delete(Path.Combine(content, "materials", "grass.material.json"));

        var (code, output, errors) = Executable.Run(TimeSpan.FromSeconds(120), null, "--headless", "--seconds", "300", "--bot", "greedy", "--offline", "--content", content, "--data-dir", Path.Combine(_temp, "data"));
        var (checkCode, report, _) = Executable.Run(TimeSpan.FromSeconds(60), null, "check", "--content", content);

        Assert.Equal(0, code);
        // Assert.Single also fails on repeats, so the error must be logged once however often the
        // material is used.
        var error = Assert.Single(errors.Split('\n'), l => l.Contains("no Material at 'materials/grass'", StringComparison.Ordinal));
        Assert.Matches(@"\[Error\] levels/\w+\.json:\d+:\d+: ", error);
        // The first digit must be 2 to 9, so a session completing no level or one level fails.
        Assert.Matches("\"levels_completed\":[2-9]", output);
        Assert.DoesNotContain("\"vehicles_served\":0,", output);
        Assert.Equal(1, checkCode);
        Assert.Contains("no Material at 'materials/grass'", report);
    }
}
