using Bascule.Engine;
using Bascule.Engine.Content;
using Bascule.Engine.Logging;
using Game;
using Game.Data;

namespace Bascule.Game.Tests.Config;

public class ConfigManagerTests : IDisposable
{
    private static readonly string ShippedTables = Path.Combine(AppContext.BaseDirectory, "content", "Offline");
    private readonly string _content = Directory.CreateTempSubdirectory("bascule-config-").FullName;
    private readonly MemoryLogSink _log = new();
    private readonly World _world;
    private readonly List<string> _order = new();

    public ConfigManagerTests()
    {
        var offline = Directory.CreateDirectory(Path.Combine(_content, "Offline")).FullName;
        foreach (var file in Directory.GetFiles(ShippedTables, "*.csv"))
            File.Copy(file, Path.Combine(offline, Path.GetFileName(file)));
        _world = new World(new Log(_log));
        var container = _world.Container;
        container.BindInstance(new ContentLibrary(_content, _world, new ComponentTypeRegistry()));
        container.BindInstance(Settings());
        container.BindSingle<LockManager>();
        container.BindSingle<EventManager>();
        container.BindSingle<ConfigManager>();
        container.Install(new GameEventsInstaller());
        var events = container.Resolve<EventManager>();
        events.Attach<ConfigsLoaded>(() => _order.Add($"loaded at frame {_world.Clock.FrameCount}"));
        events.RegisterCommand<SwitchScene>(name => _order.Add("switch to " + name));
    }

    public void Dispose() => Directory.Delete(_content, recursive: true);

    private ConfigManager Config => _world.Container.Resolve<ConfigManager>();

    private LockManager Locks => _world.Container.Resolve<LockManager>();

    private static ConfigManager.Settings Settings()
    {
        var settings = new ConfigManager.Settings();
        var addresses = new[]
        {
            settings.BridgesConfigUrl, settings.SpawnsConfigUrl, settings.TrafficConfigUrl, settings.TrafficGroupsConfigUrl,
            settings.RoutesGroupsConfigUrl, settings.LevelsConfigUrl, settings.TutorialConfigUrl, settings.RoundsConfigUrl,
        };
        for (var i = 0; i < addresses.Length; i++)
            addresses[i].Alias = TableAliases.Shipped.All[i];
        return settings;
    }

    private void Start()
    {
        _world.Container.Initialize();
        for (var i = 0; i < 3; i++)
            _world.Step(1f / 60f);
    }

    [Fact]
    public void All_shipped_tables_load_in_the_first_step_and_the_main_menu_follows_one_frame_later()
    {
        _world.Container.Initialize();
        Assert.True(Locks.IsLocked<ConfigManager>());
        Assert.NotEmpty(Config.BridgesData);
        Assert.NotEmpty(Config.LevelsData);
        Assert.Empty(_order);

        _world.Step(1f / 60f);
        _world.Step(1f / 60f);

        Assert.Equal(["loaded at frame 0", "switch to mainmenu"], _order);
        Assert.False(Locks.IsLocked<ConfigManager>());
        foreach (var alias in TableAliases.Shipped.All)
            Assert.True(_log.Contains(LogLevel.Info, "Loaded offline config: " + alias), alias);
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_missing_table_is_logged_and_left_empty_and_loading_completes()
    {
        File.Delete(Path.Combine(_content, "Offline", "tutorial.csv"));

        Start();

        Assert.True(_log.Contains(LogLevel.Error, "Can't load config: tutorial"));
        Assert.Empty(Config.TutorialData);
        Assert.NotEmpty(Config.RoundsData);
        Assert.Equal(2, _order.Count);
    }

    [Fact]
    public void A_structurally_broken_table_is_reported_with_its_alias_and_the_others_still_load()
    {
        File.WriteAllText(Path.Combine(_content, "Offline", "levels.csv"), "name,duration\nlevel1,60\n");

        Start();

        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("Can't parse config levels: "));
        Assert.Empty(Config.LevelsData);
        Assert.NotEmpty(Config.TutorialData);
        Assert.Equal(["loaded at frame 0", "switch to mainmenu"], _order);
        Assert.False(Locks.HasLock);
    }
}
