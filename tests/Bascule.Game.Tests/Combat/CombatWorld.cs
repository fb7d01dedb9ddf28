using System.Text.Json;
using Bascule.Engine;
using Bascule.Engine.Animation;
using Bascule.Engine.Content;
using Bascule.TestSupport;
using Bascule.Engine.Input;
using Bascule.Engine.Logging;
using Bascule.Engine.Net;
using Bascule.Engine.Physics;
using Bascule.Engine.Rendering;
using Bascule.Engine.Storage;
using Bascule.Game.Tests.Config;
using Bascule.Game.Tests.Data;
using Game;
using Game.Data.Serialize;

namespace Bascule.Game.Tests.Combat;

/// <summary>
/// The game as it boots: the real installers and services, the offline tables (the shipped ones, with any
/// replaced by the given texts), scene roots for the loader, the main menu and every level, and the main
/// menu active. A scene file given as text is loaded first, injected, and may bring the main camera and
/// level roots of its own; the other levels get bare roots. The sounds service runs with an empty sounds record;
/// a listener records its command. <see cref="Trace"/> keeps the bus traffic of a session in order. Further content
/// files (templates, materials, controllers, "physics.json" for the layers) may be given by path and text.
/// </summary>
internal sealed class CombatWorld : IDisposable
{
    public const float Frame = 0.25f;

    private readonly string _root = Directory.CreateTempSubdirectory("bascule-combat-").FullName;

    public const string SceneFile = "levels";

    public const string ComplaintSign = "templates/complaint_sign";

    private static readonly string[] ShippedTemplateFolders = ["vehicles", "templates", "materials"];

    /// <summary>The shipped layers' names, so the shipped templates load, with every pair in contact, so scenes built in code need no layers.</summary>
    private static PhysicsLayers EveryPairOfShippedLayers()
    {
        var layers = PhysicsLayers.Parse("physics.json", File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "physics.json")));
        for (var first = 0; first < PhysicsLayers.Count; first++)
        {
            for (var second = 0; second < PhysicsLayers.Count; second++)
                layers.SetContacts(first, second, true);
        }
        return layers;
    }

    public CombatWorld(Dictionary<string, string>? tables = null, string? scene = null, Dictionary<string, string>? files = null)
    {
        var content = Path.Combine(_root, "content");
        // The shipped templates and materials the shipped tables name, so a session can dress its vehicles;
        // a test's own files go over them.
        foreach (var folder in ShippedTemplateFolders)
            FolderCopy.Of(Path.Combine(AppContext.BaseDirectory, "content", folder), Path.Combine(content, folder));
        foreach (var (name, text) in files ?? [])
        {
            var file = Path.Combine(content, name);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        var offline = Directory.CreateDirectory(Path.Combine(content, ConfigManager.OfflineFolder)).FullName;
        foreach (var (alias, text) in ShippedTables.Texts())
            File.WriteAllText(Path.Combine(offline, alias + ".csv"), tables?.GetValueOrDefault(alias) ?? text);
        DataDirectory = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;

        World = new World(new Log(Log));
        World.Physics.Layers = files?.GetValueOrDefault("physics.json") is { } layers ? PhysicsLayers.Parse("physics.json", layers) : EveryPairOfShippedLayers();
        var container = World.Container;
        var library = new ContentLibrary(content, World, new ComponentTypeRegistry(GameAssemblies.All));
        AnimationAssets.Register(library);
        library.RegisterAsset(Material.Extension, Material.Parse);
        container.BindInstance(library);
        container.BindInstance(new GamePaths(DataDirectory, content));
        container.BindInstance(Store = new KeyValueStore(DataDirectory, World.Log));
        container.BindInstance(new HttpSettings { TimeoutSeconds = 2f });
        container.BindInstance(new SerializerAssemblies(GameAssemblies.All));
        container.Install(
            new GameSettingsInstaller { Main = { PatrolComplaintPrefab = ComplaintSign }, Loader = LoaderWorld.Settings() },
            new ProjectInstaller(),
            new ScenesInstaller(),
            new GameEventsInstaller(GameAssemblies.All));
        Events = container.Resolve<EventManager>();

        if (scene is not null)
        {
            File.WriteAllText(Path.Combine(content, SceneFile + ContentLibrary.ObjectFileExtension), scene);
            library.LoadScene(SceneFile, null, container.InjectTree);
        }
        foreach (var name in SceneNames(content))
        {
            if (World.Find(name) is not null)
                continue;
            var template = World.CreateTemplate(name);
            template.AddComponent<SceneHelper>();
            World.Instantiate(template, null, container.InjectTree);
        }
        container.Initialize();
        Combat = container.Resolve<CombatManager>();
        Config = container.Resolve<ConfigManager>();
        Scenes = container.Resolve<ScenesManager>();
        Events.Attach<Game_PlaySound>(name =>
        {
            if (TraceSounds)
                Trace.Add("sound " + name);
        });
        Events.Attach<SwitchScene>(name => Trace.Add("switch " + name));
        Events.Attach<OnLevelStart>(() => Trace.Add("OnLevelStart"));
        Events.Attach<OnLevelStarted>(() => Trace.Add("OnLevelStarted"));
        Events.Attach<OnLevelEnd>(() => Trace.Add("OnLevelEnd"));
        Events.Attach<OnGameover>(() => Trace.Add("OnGameover"));
        Events.Attach<OnPause>(() => Trace.Add("OnPause " + Combat.IsPaused));
        World.Step(Frame);
        World.Step(Frame);
        Assert.Equal("mainmenu", Scenes.ActiveScene?.Name);
        Trace.Clear();
    }

    public World World { get; }

    public MemoryLogSink Log { get; } = new();

    public string DataDirectory { get; }

    public KeyValueStore Store { get; }

    public EventManager Events { get; }

    public CombatManager Combat { get; }

    public ConfigManager Config { get; }

    public ScenesManager Scenes { get; }

    /// <summary>Whether requested sounds go into <see cref="Trace"/>; off where a test counts allocations.</summary>
    public bool TraceSounds { get; set; } = true;

    /// <summary>"sound NAME", "switch SCENE", "OnPause True" and the names of the level and game-over events, as they happen.</summary>
    public List<string> Trace { get; } = new();

    /// <summary>The progress lines of the level flow ("=== ... STATE ===") and its level and round lines, in order.</summary>
    public List<string> Progress() => Log.Entries
        .Where(e => e.Level == LogLevel.Info && (e.Text.StartsWith("===") || e.Text.StartsWith("Start level ")
            || e.Text.StartsWith("Restart level ") || e.Text.StartsWith("Round ") || e.Text == "Begin tutorial level"))
        .Select(e => e.Text).ToList();

    /// <summary>The name of the level-flow state entered last ("PLAY", "DELAY", ...).</summary>
    public string State => Progress().Last(line => line.StartsWith("===")).Split(' ')[1];

    public List<string> Errors => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();

    /// <summary>Every analytics event so far, as "name" or "name key=value".</summary>
    public List<string> Analytics()
    {
        var path = Path.Combine(DataDirectory, "analytics.jsonl");
        if (!File.Exists(path))
            return [];
        return File.ReadAllLines(path).Select(line =>
        {
            using var json = JsonDocument.Parse(line);
            var values = json.RootElement.GetProperty("values").EnumerateObject().Select(p => " " + p.Name + "=" + p.Value.GetString());
            return json.RootElement.GetProperty("event").GetString() + string.Concat(values);
        }).ToList();
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds)
    {
        for (var i = 0; i < Math.Round(seconds / Frame); i++)
            World.Step(Frame);
    }

    public void Press(KeyCode key)
    {
        World.Input.Tap(key);
        World.Step(Frame);
    }

    public void Play() => Events.Trigger<OnCombatStart>();

    public void Dispose()
    {
        World.Shutdown();
        Directory.Delete(_root, recursive: true);
    }

    private static IEnumerable<string> SceneNames(string content)
    {
        yield return "loader";
        yield return "mainmenu";
        var levels = File.ReadAllLines(Path.Combine(content, ConfigManager.OfflineFolder, "levels.csv"))
            .Where(line => line.Length > 0 && line[0] != '#').Skip(1);
        foreach (var line in levels)
            yield return line.Split(',')[0];
    }
}
