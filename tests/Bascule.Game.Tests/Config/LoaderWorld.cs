using Bascule.Engine;
using Bascule.Engine.Content;
using Bascule.Engine.Logging;
using Bascule.Engine.Net;
using Bascule.TestSupport;
using Game;
using Game.Data;

namespace Bascule.Game.Tests.Config;

/// <summary>
/// One run of the config loader: a world with the loader and the services it uses (locks, bus, HTTP client
/// with a short time-out, cache), reading content and keeping its cache in the given directories.
/// </summary>
internal sealed class LoaderWorld : IDisposable
{
    private readonly HttpFacility _http = new(new HttpSettings { TimeoutSeconds = 10f });

    public LoaderWorld(string contentDirectory, string dataDirectory, ConfigManager.Settings settings)
    {
        World = new World(new Log(Log));
        var container = World.Container;
        container.BindInstance(_http);
        container.BindInstance(_http.Settings);
        container.BindInstance(new GamePaths(dataDirectory, contentDirectory));
        container.BindInstance(new ContentLibrary(contentDirectory, World, new ComponentTypeRegistry()));
        container.BindInstance(settings);
        container.BindSingle<LockManager>();
        container.BindSingle<EventManager>();
        container.BindSingle<NetworkManager>();
        container.BindSingle<CacheManager>();
        container.BindSingle<ConfigManager>();
        container.Install(new GameEventsInstaller(GameAssemblies.All));
        var events = container.Resolve<EventManager>();
        events.Attach<ConfigsLoaded>(() => Order.Add($"loaded at frame {World.Clock.FrameCount}"));
        events.RegisterCommand<SwitchScene>(name => Order.Add("switch to " + name));
    }

    public World World { get; }

    public MemoryLogSink Log { get; } = new();

    /// <summary>"loaded at frame N" for <see cref="ConfigsLoaded"/>, then "switch to NAME" for each scene switch.</summary>
    public List<string> Order { get; } = new();

    public ConfigManager Config => World.Container.Resolve<ConfigManager>();

    public LockManager Locks => World.Container.Resolve<LockManager>();

    /// <summary>Every table's record count, in table order.</summary>
    public int[] Counts =>
    [
        Config.BridgesData.Count, Config.SpawnsData.Count, Config.TraficData.Count, Config.TraficGroupData.Count,
        Config.RoutesGroupsData.Count, Config.LevelsData.Count, Config.TutorialData.Count, Config.RoundsData.Count,
    ];

    public List<string> Lines(LogLevel level) => Log.Entries.Where(e => e.Level == level).Select(e => e.Text).ToList();

    /// <summary>Initialises the services and steps frames, while real I/O runs, until the tables are in.</summary>
    public void Load()
    {
        World.Container.Initialize();
        // Bounds generous enough for a machine busy with the whole suite; a passing load takes milliseconds.
        RealIoWait.Frames(() => World.Step(1f / 60f), () => Order.Count >= 2, TimeSpan.FromSeconds(15));
    }

    /// <summary>Loader settings with the shipped aliases; online at <paramref name="server"/>/ALIAS.csv when given.</summary>
    public static ConfigManager.Settings Settings(string? server = null)
    {
        var settings = new ConfigManager.Settings { OfflineMode = server is null };
        var addresses = settings.Addresses();
        for (var i = 0; i < addresses.Length; i++)
        {
            addresses[i].Alias = TableAliases.Shipped.All[i];
            addresses[i].Address = server + "/" + addresses[i].Alias + ".csv";
        }
        return settings;
    }

    public void Dispose() => _http.Dispose();
}
