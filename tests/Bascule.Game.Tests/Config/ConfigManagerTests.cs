/*
 * Runs the config loader in offline mode over a temporary copy of the shipped tables, so a test
 * can delete or overwrite a table without touching the build output. xUnit constructs the class
 * anew for each test, so the folder and the LoaderWorld belong to one test and Dispose removes
 * them. Tests change files before they initialise the container, because the tables are read
 * during initialisation.
 */
using Bascule.Engine.Logging;
using Game;
using Game.Data;

namespace Bascule.Game.Tests.Config;

public class ConfigManagerTests : IDisposable
{
    private static readonly string ShippedTables = Path.Combine(AppContext.BaseDirectory, "content", "Offline");
    private readonly string _content = Directory.CreateTempSubdirectory("bascule-config-").FullName;
    private readonly LoaderWorld _run;

    public ConfigManagerTests()
    {
        var offline = Directory.CreateDirectory(Path.Combine(_content, "Offline")).FullName;
        foreach (var file in Directory.GetFiles(ShippedTables, "*.csv"))
            File.Copy(file, Path.Combine(offline, Path.GetFileName(file)));
        // One folder serves as both content and data directory, so a cache, if one were written,
        // would appear beside Offline.
        _run = new LoaderWorld(_content, _content, LoaderWorld.Settings());
    }

    public void Dispose()
    {
        _run.Dispose();
        Directory.Delete(_content, recursive: true);
    }

    /// <summary>
    /// Steps one frame more than the two after which the first test already sees both the
    /// announcement and the scene switch.
    /// </summary>
    private void Start()
    {
        _run.World.Container.Initialize();
        for (var i = 0; i < 3; i++)
            _run.World.Step(1f / 60f);
    }

    [Fact]
    public void All_shipped_tables_load_in_the_first_step_and_the_main_menu_follows_one_frame_later()
    {
        _run.World.Container.Initialize();
        // The tables are filled at this point, yet the lock is still held and nothing has been
        // announced: both wait for the frames stepped below.
        Assert.True(_run.Locks.IsLocked<ConfigManager>());
        Assert.NotEmpty(_run.Config.BridgesData);
        Assert.NotEmpty(_run.Config.LevelsData);
        Assert.Empty(_run.Order);

        _run.World.Step(1f / 60f);
        _run.World.Step(1f / 60f);

        Assert.Equal(["loaded at frame 0", "switch to mainmenu"], _run.Order);
        Assert.False(_run.Locks.IsLocked<ConfigManager>());
        foreach (var alias in TableAliases.Shipped.All)
            Assert.True(_run.Log.Contains(LogLevel.Info, "Loaded offline config: " + alias), alias);
        Assert.Empty(_run.Lines(LogLevel.Error));
        Assert.False(Directory.Exists(Path.Combine(_content, "cache")));
    }

    [Fact]
    public void A_missing_table_is_logged_and_left_empty_and_loading_completes()
    {
        File.Delete(Path.Combine(_content, "Offline", "tutorial.csv"));

        Start();

        Assert.True(_run.Log.Contains(LogLevel.Error, "Can't load config: tutorial"));
        Assert.Empty(_run.Config.TutorialData);
        Assert.NotEmpty(_run.Config.RoundsData);
        Assert.Equal(2, _run.Order.Count);
    }

    [Fact]
    public void A_structurally_broken_table_is_reported_with_its_alias_and_the_others_still_load()
    {
        // This header lacks the id column, and the test expects the table as a whole to be
        // rejected, with no record kept.
        File.WriteAllText(Path.Combine(_content, "Offline", "levels.csv"), "name,duration\nlevel1,60\n");

        Start();

        Assert.Contains(_run.Log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("Can't parse config levels: "));
        Assert.Empty(_run.Config.LevelsData);
        Assert.NotEmpty(_run.Config.TutorialData);
        Assert.Equal(["loaded at frame 0", "switch to mainmenu"], _run.Order);
        Assert.False(_run.Locks.HasLock);
    }
}
