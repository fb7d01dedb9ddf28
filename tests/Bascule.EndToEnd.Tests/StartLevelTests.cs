using System.Text.Json.Nodes;
using Xunit;

namespace Bascule.EndToEnd.Tests;

/// <summary><c>--level ID</c>: every session starts at that level, in the state a player reaching it from a new game has.</summary>
public sealed class StartLevelTests : IDisposable
{
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("bascule-level-");

    public void Dispose() => _temp.Delete(recursive: true);

    // The tutorial is played by a new player outside any round; every other level in round 0 with the tutorial
    // behind (its table's steps run 1 to 4), so that its bridges answer taps at once. The saved game is halfway
    // through the tutorial, which the start level overrides either way.
    [Theory]
    [InlineData("tutorial", -1, 1)]
    [InlineData("level1", 0, 5)]
    [InlineData("level2", 0, 5)]
    [InlineData("level3", 0, 5)]
    [InlineData("level4", 0, 5)]
    [InlineData("level5", 0, 5)]
    public void A_session_starts_at_the_level_in_the_round_and_tutorial_step_of_a_player_reaching_it(string level, int round, int tutorialStep)
    {
        var data = _temp.CreateSubdirectory(level).FullName;
        File.WriteAllText(Path.Combine(data, "prefs.json"), """{ "ints": { "tutorial": 3 }, "floats": {}, "strings": {} }""");

        var (code, output, errors) = Executable.Run("--headless", "--offline", "--level", level, "--seconds", "25", "--bot", "greedy", "--data-dir", data);

        Assert.True(code == 0, errors);
        var summary = JsonNode.Parse(output)!;
        Assert.Equal(level, (string)summary["level"]!);
        Assert.Equal(round, (int)summary["round"]!);
        Assert.Equal(0, (int)summary["levels_completed"]!);
        Assert.True((int)summary["taps"]! > 0, output);
        var log = File.ReadAllText(Path.Combine(data, "bascule.log"));
        Assert.Contains("Start level " + level, log);
        Assert.DoesNotContain("Start level ", log.Replace("Start level " + level, ""));
        Assert.Contains("Tutorial stage changed from 3 to " + tutorialStep + "\n", log);
    }

    [Fact]
    public void An_unknown_level_is_a_usage_error_that_lists_the_levels()
    {
        var (code, output, errors) = Executable.Run("--headless", "--offline", "--level", "level9", "--seconds", "5", "--data-dir", _temp.FullName);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        Assert.StartsWith("bascule: --level: unknown level 'level9'; the levels are: tutorial, level1, level2, level3, level4, level5", errors);
    }
}
