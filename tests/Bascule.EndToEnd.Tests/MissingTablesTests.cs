/*
 * Starts the game on a temporary table directory that lacks some or all of the tables, then
 * supplies them while it is running. The first Play must leave the game on the main menu with the
 * message for that gap; after the missing files are copied in, a second Play must read the
 * directory again, start a level and clear the message.
 */
using Bascule.Engine.UI;
using Game;

namespace Bascule.EndToEnd.Tests;

/// <summary>A start without a playable level table reaches the main menu, says why Play cannot start, and loads again on Play.</summary>
public sealed class MissingTablesTests : IDisposable
{
    private readonly string _temp = System.IO.Directory.CreateTempSubdirectory("bascule-missing-tables-").FullName;

    public void Dispose() => System.IO.Directory.Delete(_temp, recursive: true);

    private string Tables => Path.Combine(_temp, "tables");

    /// <summary>
    /// Copies the shipped tables except those named, without their extension, in the arguments; no
    /// arguments means the full set. It does not delete, so the exclusions take effect because the
    /// first call fills an empty directory.
    /// </summary>
    private void CopyTables(params string[] except)
    {
        System.IO.Directory.CreateDirectory(Tables);
        foreach (var file in System.IO.Directory.GetFiles(Path.Combine(Executable.ContentDirectory, "Offline"), "*.csv"))
        {
            // The second call meets files left by the first, and File.Copy would throw on them
            // without overwrite.
            if (!except.Contains(Path.GetFileNameWithoutExtension(file)))
                File.Copy(file, Path.Combine(Tables, Path.GetFileName(file)), overwrite: true);
        }
    }

    [Theory]
    [InlineData(new[] { "bridges", "spawns", "traffic", "traffic_groups", "routes_groups", "levels", "tutorial", "rounds" }, ConfigManager.NoTablesMessage)]
    [InlineData(new[] { "levels" }, ConfigManager.NoLevelTableMessage)]
    public void Play_without_a_level_table_stays_on_the_menu_saying_so_and_starts_once_a_retry_finds_the_tables(string[] missing, string message)
    {
        CopyTables(missing);
        using var game = new InProcessGame(Path.Combine(_temp, "data"), "--tables", Tables);
        var scenes = game.World.Container.Resolve<ScenesManager>();
        var status = game.World.Find("/mainmenu/screen/tables_status")!.GetComponent<Text>()!;
        Assert.Equal("mainmenu", scenes.ActiveScene?.Name);
        Assert.Equal(message, status.Value);

        game.Events.Trigger<OnCombatStart>();
        game.Run(0.5f);

        Assert.False(game.Combat.IsValidCombat);
        Assert.Null(game.Combat.CurrentLevel);
        Assert.Equal("mainmenu", scenes.ActiveScene?.Name);
        Assert.Equal(message, status.Value);

        // The same world keeps running here, so a successful start shows that Play itself loads
        // the tables again.
        CopyTables();
        game.Events.Trigger<OnCombatStart>();
        game.Run(0.5f);

        Assert.True(game.Combat.IsValidCombat);
        Assert.NotNull(game.Combat.CurrentLevel);
        Assert.NotEqual("mainmenu", scenes.ActiveScene?.Name);
        Assert.Equal("", status.Value);
    }
}
