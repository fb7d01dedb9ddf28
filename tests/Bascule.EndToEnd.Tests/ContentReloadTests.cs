using System.Numerics;
using Bascule.Engine;
using Bascule.Engine.Logging;
using Game;
using Xunit;

namespace Bascule.EndToEnd.Tests;

/// <summary>
/// A saved change to a content copy, reloaded headless through the window's own path: good content readies a
/// world at the level in play with the session's score; content with faults lists them and changes nothing.
/// </summary>
public sealed class ContentReloadTests : IDisposable
{
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("bascule-reload-");
    private readonly string _content;
    private readonly LaunchOptions _options;
    private readonly World _world;
    private readonly ContentReload _reload;

    public ContentReloadTests()
    {
        _content = Executable.CopyContent(Path.Combine(_temp.FullName, "content"));
        _options = LaunchOptions.Parse(["--content", _content, "--offline", "--data-dir", Path.Combine(_temp.FullName, "data")]);
        _world = GameBoot.Start(_options, new Log(new MemoryLogSink()));
        var combat = _world.Container.Resolve<CombatManager>();
        combat.StartLevelId = "level1";
        Step(_world, 1);
        _world.Container.Resolve<EventManager>().Trigger<OnCombatStart>();
        Step(_world, 0.5);
        combat.SessionScore = 42f;
        _reload = new ContentReload(_options, _world.Log);
    }

    public void Dispose()
    {
        _reload.Dispose();
        _world.Shutdown();
        _temp.Delete(recursive: true);
    }

    [Fact]
    public void A_saved_table_restarts_the_level_on_its_new_values_keeping_the_round_and_the_session_score()
    {
        _world.Container.Resolve<CombatManager>().RoundNumber = 2;
        Edit("Offline/levels.csv", text => text.Replace("level1,60,", "level1,45,"));

        var fresh = Outcome().World!;
        try
        {
            var combat = fresh.Container.Resolve<CombatManager>();
            Assert.Equal("level1", combat.CurrentLevel!.Id);
            Assert.Equal(45f, combat.CurrentLevel.Duration);
            Assert.Equal(2, combat.RoundNumber);
            Assert.Equal(2, combat.CurrentRound!.Number);
            Assert.Equal(45f * 1.2f, combat.LevelDuration, 3);
            Assert.Equal(42f, combat.SessionScore);
            // The running world is left as it was, for the window to shut down once it runs the new one.
            Assert.Equal(60f, _world.Container.Resolve<CombatManager>().CurrentLevel!.Duration);
        }
        finally
        {
            fresh.Shutdown();
        }
    }

    [Fact]
    public void A_saved_layout_puts_a_building_where_it_now_stands()
    {
        const string church = "level1/board/scenery/landmarks/church";
        var before = _world.Find(church)!.Transform.LocalPosition;
        Edit("levels/level1.json", text => text.Replace(Json(before), "[16.0, 1.0, -10.0]"));

        var fresh = Outcome().World!;
        try
        {
            Assert.Equal(new Vector3(16f, 1f, -10f), fresh.Find(church)!.Transform.LocalPosition);
        }
        finally
        {
            fresh.Shutdown();
        }
    }

    // Each is a listed fault naming the file; the level in play goes on.
    [Theory]
    [InlineData("a layout with a syntax error", "levels/level1.json")]
    [InlineData("a table saved empty", "Offline/bridges.csv")]
    [InlineData("a file deleted", "vehicles/truck.json")]
    [InlineData("a settings file naming a missing template", "settings.json")]
    [InlineData("a folder renamed", "materials")]
    public void A_faulty_save_lists_its_faults_and_changes_nothing(string what, string file)
    {
        var path = Path.Combine(_content, file);
        switch (what)
        {
            case "a layout with a syntax error":
                Edit(file, text => text.Replace("\"name\": \"church\",", "\"name\": \"church\""));
                break;
            case "a table saved empty":
                File.WriteAllText(path, "");
                break;
            case "a file deleted":
                File.Delete(path);
                break;
            case "a settings file naming a missing template":
                Edit(file, text => text.Replace("templates/complaint_sign", "templates/no_such_sign"));
                break;
            default:
                Directory.Move(path, path + "_old");
                break;
        }

        var outcome = Outcome();

        Assert.Null(outcome.World);
        Assert.NotEmpty(outcome.Faults);
        // As check prints them: the file, mostly with its line and column, and the message; a fault with a fixed
        // message of its own ("Bridge 1 not found") leads with it.
        Assert.All(outcome.Faults, fault => Assert.Matches(@"^([A-Z][^:/]* not found: )?/[^:]+(:\d+:\d+)?: ", fault));
        Assert.DoesNotContain(outcome.Faults, fault => fault.Contains("bascule-content-", StringComparison.Ordinal));
        Assert.Contains(outcome.Faults, fault => fault.Contains(what == "a folder renamed" ? "materials/" : file, StringComparison.Ordinal));
        Step(_world, 0.5);
        Assert.Equal("level1", _world.Container.Resolve<CombatManager>().CurrentLevel!.Id);
    }

    private void Edit(string file, Func<string, string> change)
    {
        var path = Path.Combine(_content, file);
        var text = File.ReadAllText(path);
        var changed = change(text);
        Assert.NotEqual(text, changed);
        // Saved in two steps, as some editors do: the file cut short first, the rest a moment later.
        File.WriteAllText(path, changed[..(changed.Length / 2)]);
        Thread.Sleep(50);
        File.WriteAllText(path, changed);
    }

    // Polls as the window does once a frame, the old world playing on meanwhile.
    private ReloadOutcome Outcome()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            if (_reload.Poll(_world) is { } outcome)
                return outcome;
            Step(_world, 1 / 60.0);
            Thread.Sleep(10);
        }
        throw new TimeoutException("no reload within 30 s of the save");
    }

    private static void Step(World world, double seconds)
    {
        for (var frames = HeadlessRunner.FramesIn(seconds); frames > 0; frames--)
            world.Step(HeadlessRunner.FrameSeconds);
    }

    private static string Json(Vector3 v) => FormattableString.Invariant($"[{v.X:0.###}, {v.Y:0.0##}, {v.Z:0.###}]");
}
