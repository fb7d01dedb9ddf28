using Bascule.Engine;
using Bascule.Engine.Animation;
using Bascule.Engine.Audio.Synthesis;
using Bascule.Engine.Content;
using Bascule.Engine.Logging;
using Bascule.Engine.Net;
using Bascule.Engine.Physics;
using Bascule.Engine.Rendering;
using Bascule.Engine.Storage;
using Game;
using Game.Data;
using Game.Data.Serialize;

namespace Bascule;

/// <summary>The composition of the game: the world, the settings asset, the installers, the world content and the level layouts.</summary>
public static class GameBoot
{
    /// <summary>The content file that holds the camera and the roots of the in-app scenes.</summary>
    public const string WorldScene = "world";

    /// <summary>The content file that names the physics layers and the pairs of layers that make contacts.</summary>
    public const string LayersFile = "physics.json";

    /// <summary>Where content files find their component types: the framework and the game.</summary>
    public static ComponentTypeRegistry ComponentTypes() => new(GameAssemblies.All);

    /// <summary>Builds and initialises the world for these options.</summary>
    /// <exception cref="SettingsException">The settings file is missing or malformed.</exception>
    /// <exception cref="ContentException">The layers file is broken, or the world content file is missing or broken.</exception>
    /// <remarks>A level layout or a screen that is missing or broken is logged as an error and left out; the game goes on.</remarks>
    public static World Start(LaunchOptions options, Log log)
    {
        var settings = GameSettingsInstaller.Load(Path.Combine(options.ContentDirectory, "settings.json"));
        if (options.OnlineUrl is { } server)
            UseServer(settings.Loader, server);
        else if (options.Offline)
            settings.Loader.OfflineMode = true;
        var credentials = new HttpCredentials();
        foreach (var table in settings.Loader.Addresses())
            table.Address = credentials.Take(table.Address);
        var world = new World(log, options.Seed);
        world.Application.Version = BuildInfo.VersionAndCommit;
        world.Clock.TargetFrameRate = 60;
        world.Physics.Layers = LoadLayers(options.ContentDirectory, e => log.Error(e.Message));
        var container = world.Container;
        var content = new ContentLibrary(options.ContentDirectory, world, ComponentTypes());
        RegisterAssets(content);
        if (options.TablesDirectory is { } tables)
            content.MountText(ConfigManager.OfflineFolder, tables);
        container.BindInstance(content);
        container.BindInstance(LoadTutorialPrompts(content, log));
        container.BindInstance(new GamePaths(options.DataDirectory, options.ContentDirectory));
        container.BindInstance(new KeyValueStore(options.DataDirectory, log));
        container.BindInstance(new HttpSettings { TimeoutSeconds = options.HttpTimeoutSeconds, Credentials = credentials });
        container.BindInstance(new SerializerAssemblies(GameAssemblies.All));
        container.Install(
            settings,
            new ProjectInstaller(),
            new ScenesInstaller(),
            new GameEventsInstaller(GameAssemblies.All));
        if (content.LoadScene(WorldScene, null, container.InjectTree) is null)
            throw new ContentException(WorldScene + ContentLibrary.ObjectFileExtension, 1, 1, "the world content file does not exist");
        container.BindInstance(LevelManifest.LoadLayouts(content, null, container.InjectTree, e => log.Error(e.Message)));
        container.BindSingle<StartupFaultLog>();
        ScreenManifest.LoadScreens(content, null, container.InjectTree, e => log.Error(e.Message));
        container.Initialize();
        return world;
    }

    /// <summary>The asset types content files name by path: clips, controllers, materials, meshes and sounds.</summary>
    public static void RegisterAssets(ContentLibrary content)
    {
        AnimationAssets.Register(content);
        content.RegisterAsset(Material.Extension, Material.Parse);
        // A level naming a material that is not there is drawn with the renderer's default and still plays.
        content.StandInWhenMissing<Material>();
        content.RegisterAsset(Mesh.Extension, Mesh.Parse);
        content.RegisterAsset(SoundRecipe.Extension, SoundSynthesizer.Load);
    }

    /// <summary>The tutorial's prompts, read at start so that a fault in them is logged as check prints it, before any tutorial plays.</summary>
    private static TutorialPrompts LoadTutorialPrompts(ContentLibrary content, Log log)
    {
        if (TutorialPrompts.Load(content, e => log.Error(e.Message)) is { } prompts)
            return prompts;
        log.Warning("No tutorial prompts (" + TutorialPrompts.File + ContentLibrary.ObjectFileExtension + " in the content); the tutorial shows none");
        return TutorialPrompts.None;
    }

    /// <summary>
    /// The layers of the content folder's layers file; only the two reserved layers when there is none, which is
    /// reported once to <paramref name="missing"/> (else every level would only say its layers are unknown).
    /// </summary>
    /// <exception cref="ContentException">The layers file is broken or can't be read.</exception>
    public static PhysicsLayers LoadLayers(string contentDirectory, Action<ContentException> missing)
    {
        if (ContentFiles.ReadJson(Path.Combine(contentDirectory, LayersFile), LayersFile) is { } text)
            return PhysicsLayers.Parse(LayersFile, text);
        missing(new ContentException(LayersFile, 0, 0, "the layers file does not exist: only the reserved layers are known, so every layer a level names is unknown"));
        return new PhysicsLayers();
    }

    /// <summary>Points every table at <paramref name="server"/> + "/" + its alias + ".csv" and turns offline mode off.</summary>
    public static void UseServer(ConfigManager.Settings loader, string server)
    {
        foreach (var table in loader.Addresses())
            table.Address = server + "/" + Uri.EscapeDataString(table.Alias) + ".csv";
        loader.OfflineMode = false;
    }
}
