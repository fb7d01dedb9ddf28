using Game;
using Game.Data;

namespace Bascule.Game.Tests.Hud;

public class LevelLineTests
{
    [Theory]
    [InlineData("level3", false, 0, "Level 3 · round 1")]
    [InlineData("level12", false, 2, "Level 12 · round 3")]
    [InlineData("level1", false, -1, "Level 1 · round 1")]   // before the first round is counted
    [InlineData("tutorial", true, 0, "Tutorial")]
    [InlineData("harbour", false, 0, "harbour · round 1")]   // an id that is no "level" and a number stays as it is
    [InlineData("levelx", false, 0, "levelx · round 1")]
    [InlineData("level", false, 0, "level · round 1")]
    public void The_line_names_the_level_and_the_round_counted_from_one(string id, bool tutorial, int roundNumber, string expected) =>
        Assert.Equal(expected, LevelLineHelper.LineFor(new LevelData { Id = id, IsTutorial = tutorial }, roundNumber));
}
