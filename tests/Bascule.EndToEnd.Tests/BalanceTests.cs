using Xunit;

namespace Bascule.EndToEnd.Tests;

/// <summary><c>bascule balance</c>: every level played from its start by each bot, one line of figures per level and bot.</summary>
public sealed class BalanceTests
{
    [Fact]
    public void Balance_prints_a_line_per_level_and_bot_in_table_order_alike_on_one_core_and_without_a_player_the_first_level_is_lost()
    {
        var (code, output, errors) = Executable.Run(TimeSpan.FromSeconds(120), null, "balance", "--seeds", "2");

        Assert.True(code == 0, errors);
        // The trials play on every core; one core plays the same lines in the same order.
        var oneCore = new StringWriter();
        BalanceCommand.Run(LaunchOptions.Parse(["balance", "--seeds", "2", "--content", Executable.ContentDirectory]), oneCore, parallelism: 1);
        Assert.Equal(oneCore.ToString(), output);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["level", "bot", "survival", "median", "score", "median", "complaint", "peak"], Cells(lines[0]));
        var rows = lines.Skip(1).Select(Cells).ToList();
        string[] levels = ["tutorial", "level1", "level2", "level3", "level4", "level5"];
        Assert.Equal(levels.SelectMany(level => new[] { level + " greedy", level + " keys", level + " none" }), rows.Select(r => r[0] + " " + r[1]));
        foreach (var row in rows)
        {
            Assert.Matches("^(0|50|100)%$", row[2]);
            Assert.InRange(float.Parse(row[4], System.Globalization.CultureInfo.InvariantCulture), 0, 200);
        }
        // The tutorial never ends a game; the first level does without a player, at the full complaint.
        Assert.Equal(["tutorial", "greedy", "100%"], rows[0][..3]);
        Assert.Equal(["level1", "none", "0%"], rows[5][..3]);
        Assert.Equal("200", rows[5][4]);
        // The keys bot plays the very sessions greedy plays, through the bridges' keys.
        Assert.All(rows.Where(r => r[1] == "keys"), keys => Assert.Equal(rows.Single(r => r[0] == keys[0] && r[1] == "greedy")[2..], keys[2..]));
        // A player scores in every level.
        Assert.All(rows.Where(r => r[1] == "greedy"), r => Assert.True(float.Parse(r[3], System.Globalization.CultureInfo.InvariantCulture) > 0, string.Join(" ", r)));
        Assert.DoesNotContain("[Error]", errors);
    }

    private static string[] Cells(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
