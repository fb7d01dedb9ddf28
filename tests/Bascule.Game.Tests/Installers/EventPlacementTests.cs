/*
 * Compares event types found by reflection with the text of the framework's source files, and
 * checks which events the installer declares in a container. The source comparison reads the
 * repository itself, so the tests must run from an output directory inside a checkout.
 */
using System.Text.RegularExpressions;
using Bascule.Engine;
using Bascule.Engine.Injection;
using Game;

namespace Bascule.Game.Tests.Installers;

/// <summary>The framework declares only the events it uses itself; the game's own events live in the game.</summary>
public class EventPlacementTests
{
    private static readonly string FrameworkSource = Path.Combine(RepositoryRoot(), "src", "Framework");

    /// <summary>
    /// Climbs from the output directory to the one holding Bascule.slnx. It runs in a static
    /// initializer, so its exception surfaces wrapped in a TypeInitializationException.
    /// </summary>
    private static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (!File.Exists(Path.Combine(dir.FullName, "Bascule.slnx")))
            dir = dir.Parent ?? throw new DirectoryNotFoundException("no Bascule.slnx above " + AppContext.BaseDirectory);
        return dir.FullName;
    }

    /// <summary>
    /// The sample type only selects the assembly to search.
    /// </summary>
    private static List<Type> EventTypes(Type sample) =>
        sample.Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(Signal)) && !t.IsAbstract).ToList();

    /// <summary>
    /// Matches whole words, so a longer identifier containing the name does not count, but a
    /// mention in a comment does.
    /// </summary>
    private static bool Names(string text, string name) => Regex.IsMatch(text, $@"\b{name}\b");

    [Fact]
    public void No_framework_source_names_a_game_event_and_every_framework_event_is_used_by_the_framework()
    {
        var sources = Directory.GetFiles(FrameworkSource, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}"))
            .ToDictionary(f => f, File.ReadAllText);

        var gameEventsNamed = EventTypes(typeof(Constants))
            .SelectMany(e => sources.Where(s => Names(s.Value, e.Name)).Select(s => $"{e.Name} in {s.Key}"));
        // The file named after the event is left out, or its own declaration would pass as a use.
        var frameworkEventsUnused = EventTypes(typeof(IEventSignal))
            .Where(e => !sources.Any(s => Path.GetFileNameWithoutExtension(s.Key) != e.Name && Names(s.Value, e.Name)))
            .Select(e => e.Name);

        Assert.Empty(gameEventsNamed);
        Assert.Empty(frameworkEventsUnused);
    }

    [Fact]
    public void The_installer_over_both_assemblies_declares_the_game_events_as_well()
    {
        var world = new World();
        world.Container.BindSingle<EventManager>();
        world.Container.Resolve<EventManager>();
        world.Container.Install(new GameEventsInstaller(GameAssemblies.All));

        var marked = GameEventsInstaller.MarkedEventTypes(GameAssemblies.All);

        // Must be changed whenever a marked event is added or removed.
        Assert.Equal(27, marked.Count);
        Assert.Contains(typeof(OnLevelStart), marked);
        Assert.Contains(typeof(OnWatchReplay), marked);
        Assert.All(marked, t => Assert.True(world.Container.IsSignalDeclared(t), t.Name));
        Assert.False(world.Container.IsSignalDeclared(typeof(Game_PlaySound)));
    }
}
