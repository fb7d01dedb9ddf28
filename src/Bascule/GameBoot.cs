using Bascule.Engine;
using Bascule.Engine.Logging;
using Game;

namespace Bascule;

/// <summary>The composition of the game: the world, the settings asset and the installers.</summary>
public static class GameBoot
{
    /// <summary>Builds and initialises the world for these options.</summary>
    /// <exception cref="SettingsException">The settings file is missing or malformed.</exception>
    public static World Start(LaunchOptions options, Log log)
    {
        var settings = GameSettingsInstaller.Load(Path.Combine(options.ContentDirectory, "settings.json"));
        var world = new World(log);
        world.Clock.TargetFrameRate = 60;
        world.Container.BindInstance(new GamePaths(options.DataDirectory, options.ContentDirectory));
        world.Container.Install(
            settings,
            new ProjectInstaller(),
            new GameEventsInstaller(typeof(IEventSignal).Assembly, typeof(Constants).Assembly));
        world.Container.Initialize();
        return world;
    }
}
