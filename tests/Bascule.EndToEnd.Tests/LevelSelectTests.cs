/*
 * Tests the level records through a whole game running in the test process. Star counts are
 * checked by writing a best score straight into the key-value store; reached levels and best
 * scores come from played sessions, where a greedy bot wins levels and an idle stretch stands for
 * a loss. The long test is one sequence: a normal session, a level played alone, then a normal
 * session again, each part relying on the records left before it.
 */
using Bascule.Engine.Storage;
using Game;
using Xunit;

namespace Bascule.EndToEnd.Tests;

/// <summary>The level select's records: levels reached, best level scores, stars from the shipped thresholds, and a level played alone.</summary>
public sealed class LevelSelectTests : IDisposable
{
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("bascule-levels-");

    public void Dispose() => _temp.Delete(recursive: true);

    /// <summary>
    /// A threshold counts once it is equalled: 130 earns one star, 269.5 passes 130 and 215 for
    /// two, and 270 earns the third.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(129f, 0)]
    [InlineData(130f, 1)]
    [InlineData(269.5f, 2)]
    [InlineData(270f, 3)]
    [InlineData(5000f, 3)]
    public void Stars_count_the_thresholds_the_best_level_score_reaches(float best, int stars)
    {
        using var game = new InProcessGame(_temp.FullName);
        var records = game.World.Container.Resolve<LevelRecordsManager>();
        game.World.Container.Resolve<KeyValueStore>().SetFloat(LevelRecordsManager.BestKeyPrefix + "level1", best);

        Assert.Equal([130f, 215f, 270f], records.ThresholdsOf("level1"));
        Assert.Equal(stars, records.StarsOf("level1"));
        Assert.Empty(records.ThresholdsOf("tutorial"));
    }

    [Fact]
    public void Levels_played_are_reached_and_keep_their_best_and_a_level_chosen_on_the_select_is_played_alone()
    {
        using var game = new InProcessGame(_temp.FullName);
        var records = game.World.Container.Resolve<LevelRecordsManager>();
        // Makes the session start at level1 rather than the tutorial.
        game.Combat.TutorialStep = 5;
        game.Events.Trigger<OnCombatStart>();
        game.Run(3f);
        Assert.True(records.IsReached("level1"));
        Assert.False(records.IsReached("level2"));
        Assert.False(records.IsOneLevelSession);

        var greedy = new GreedyBot(game.World);
        // The time left until the level's end, plus one second so that the end is processed and
        // the best score recorded.
        game.Run(game.Combat.LevelEndTime - (float)game.World.Clock.Time + 1f, greedy);
        var level1 = game.Combat.LevelScore;
        Assert.True(level1 > 0f);
        Assert.Equal(level1, records.BestOf("level1"));
        Assert.Equal("Next: Level 2", NextLevelLabel());
        game.Events.Trigger<OnNextLevel>();
        game.Run(1f);
        Assert.Equal("level2", game.Combat.CurrentLevel?.Id);
        Assert.True(records.IsReached("level2"));
        // Lost to the complaints, level 2 keeps no best score.
        game.Run(game.Combat.LevelEndTime - (float)game.World.Clock.Time - 5f);
        Assert.Equal(0f, records.BestOf("level2"));
        game.Events.Trigger<OnGameover>();
        game.Events.Trigger<SwitchScene>("mainmenu");
        game.Run(1f);

        records.Play("level2");
        game.Run(1f);
        Assert.Equal("level2", game.Combat.CurrentLevel?.Id);
        Assert.True(records.IsOneLevelSession);
        // A new bot plays this time, so the level is completed and gains the best score that the
        // lost attempt did not leave.
        game.Run(game.Combat.LevelEndTime - (float)game.World.Clock.Time + 1f, new GreedyBot(game.World));
        Assert.True(records.BestOf("level2") > 0f);
        // Its level-complete button says where it leads.
        Assert.Equal(NextLevelHelper.EndsSessionLabel, NextLevelLabel());
        game.Events.Trigger<OnNextLevel>();
        game.Run(1f);
        Assert.Equal("mainmenu", game.World.Container.Resolve<ScenesManager>().ActiveScene?.Name);
        Assert.False(game.Combat.IsValidCombat);
        // The level played alone counts for the best score as a whole session does.
        Assert.True(game.Combat.BestScore >= records.BestOf("level2"));

        // The next Play is a whole session again, from level 1.
        game.Events.Trigger<OnCombatStart>();
        game.Run(1f);
        Assert.Equal("level1", game.Combat.CurrentLevel?.Id);
        Assert.False(records.IsOneLevelSession);

        // Looks the label up at each call, so it reads the text shown at that moment.
        string NextLevelLabel() => game.World.Find("/hud/screen/panels/levelend/panel/card/nextlevel/label")!.GetComponent<Bascule.Engine.UI.Text>()!.Value;
    }
}
