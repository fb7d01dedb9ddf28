using System.Text.Json.Nodes;
using Bascule.Engine;
using Bascule.Engine.Logging;
using Bascule.TestSupport;
using Game;
using Game.Data;

namespace Bascule.EndToEnd.Tests;

/// <summary>The headless runner: budgets, the bot before each frame, the summary line, and online runs that do not depend on the server's speed.</summary>
public sealed class HeadlessRunnerTests : IDisposable
{
    private static readonly IReadOnlyList<string> Aliases = TableAliases.Shipped.All;
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("bascule-runner-");

    public void Dispose() => _temp.Delete(recursive: true);

    /// <summary>
    /// Frames and seconds convert at 60 a second: 7 frames last 7/60 s, and 0.5 s takes 30 frames.
    /// </summary>
    [Theory]
    [InlineData("--frames", "7", 7, 7 / 60.0)]
    [InlineData("--seconds", "0.5", 30, 0.5)]
    public void A_headless_run_prints_one_json_summary_line_of_its_budget(string flag, string value, int frames, double seconds)
    {
        var (code, output, _) = Executable.Run("--headless", flag, value, "--bot", "none", "--data-dir", _temp.FullName);

        Assert.Equal(0, code);
        // Single also proves that nothing else reaches standard output, which a caller parsing the
        // JSON relies on.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var summary = JsonNode.Parse(line)!.AsObject();
        Assert.Equal(frames, (int)summary["frames"]!);
        Assert.Equal(seconds, (double)summary["seconds"]!, 9);
    }

    [Fact]
    public void A_session_sums_up_the_same_whether_the_physics_reads_the_moved_colliders_or_every_one()
    {
        var watched = GreedySession(scanEveryCollider: false);

        Assert.Equal(GreedySession(scanEveryCollider: true), watched);
        Assert.True((int)JsonNode.Parse(watched)!["vehicles_served"]! > 10, watched);
    }

    /// <summary>
    /// The line this session printed while each vehicle's follower, state machine and sensor ran as its own
    /// update, before their systems walked them as arrays. The tutorial, levels 1 and 2 and the greedy bot decide
    /// it: a change to those is the one reason to take it again, from a build that is known to play the same (taken
    /// again when the tutorial's boat came to start nearer the bridge: the build before that still gives 322).
    /// </summary>
    private const string SessionBeforeArrays =
        """{"seconds":150,"frames":9000,"levels_completed":2,"round":0,"level":"level2","score":332,"best_score":332,"complaint_peak":54,"vehicles_served":23,"taps":13,"game_over":false}""";

    [Fact]
    public void A_session_sums_up_as_it_did_before_the_traffic_was_walked_as_arrays() =>
        Assert.Equal(SessionBeforeArrays, GreedySession(scanEveryCollider: false, seconds: 150));

    [Fact]
    public void Without_a_budget_the_run_lasts_until_the_game_quits_and_the_bot_writes_before_every_frame()
    {
        var world = Boot(["--headless"], new Log());
        var bot = new QuittingBot(quitAt: 45);

        var summary = new HeadlessRunner(world, bot, TimeSpan.FromSeconds(5)).Run(frames: null);

        Assert.Equal(45, summary.Frames);
        Assert.Equal(45, bot.Calls);
        // The bot runs before its frame, so at call 45 only 44 frames have added to the clock,
        // though the 45th is still played and counted.
        Assert.Equal(44 * (double)HeadlessRunner.FrameSeconds, bot.TimeSeenBefore, 6);
        world.Shutdown();
    }

    [Fact]
    public void Online_the_main_menu_comes_after_the_same_frames_and_game_time_whether_the_server_is_fast_or_slow()
    {
        var fast = MainMenuArrival(TimeSpan.Zero, reversed: false);
        var slow = MainMenuArrival(TimeSpan.FromMilliseconds(150), reversed: false);
        var slowReversed = MainMenuArrival(TimeSpan.FromMilliseconds(150), reversed: true);

        // Without this, three runs that never reached the menu would compare equal as nulls and
        // pass.
        Assert.NotNull(fast);
        Assert.Equal(fast, slow);
        Assert.Equal(fast, slowReversed);
    }

    /// <summary>Frame and game time at which "mainmenu" first is the active scene, with the tables answered after <paramref name="delay"/>, each a little later than the one before (or, <paramref name="reversed"/>, after), so that they come back one by one.</summary>
    private (int Frame, double Time)? MainMenuArrival(TimeSpan delay, bool reversed)
    {
        using var server = new TestHttpServer();
        for (var i = 0; i < Aliases.Count; i++)
        {
            var body = File.ReadAllBytes(Path.Combine(Executable.ContentDirectory, "Offline", Aliases[i] + ".csv"));
            // The delay grows by a quarter per table: at 150 ms the first waits 150 ms, the second
            // 187.5 ms, the fifth 300 ms. Reversed, the last table gets the 150 ms. A zero delay
            // stays zero for all of them.
            server.Map("/tables/" + Aliases[i] + ".csv", TestResponse.Binary(body, "text/csv") with { Delay = delay * (1 + (reversed ? Aliases.Count - 1 - i : i) / 4.0) });
        }
        // Each variant has its own data directory, so no run starts with what an earlier one
        // stored.
        var data = Path.Combine(_temp.FullName, $"data-{delay.TotalMilliseconds}-{reversed}");
        var world = Boot(["--headless", "--online", server.Url("/tables"), "--data-dir", data], new Log());
        var probe = new MainMenuProbe();

        new HeadlessRunner(world, probe, TimeSpan.FromSeconds(10)).Run(frames: 120);

        Assert.Equal(8, server.Requests.Count);
        world.Shutdown();
        return probe.Arrival;
    }

    private string GreedySession(bool scanEveryCollider, int seconds = 240)
    {
        var data = _temp.CreateSubdirectory((scanEveryCollider ? "scanned-" : "watched-") + seconds).FullName;
        var world = Boot(["--headless", "--offline", "--seed", "7", "--data-dir", data], new Log());
        world.Physics.ScanEveryCollider = scanEveryCollider;
        var session = new SessionDriver(world, Bots.Create("greedy", world), new CommandMenuButtons(world.Container.Resolve<EventManager>()));
        var summary = new HeadlessRunner(world, session, TimeSpan.FromSeconds(5)).Run(HeadlessRunner.FramesIn(seconds));
        session.Fill(summary);
        world.Shutdown();
        return summary.ToJson();
    }

    private static World Boot(string[] args, Log log) =>
        GameBoot.Start(LaunchOptions.Parse([.. args, "--content", Executable.ContentDirectory]), log);

    private sealed class QuittingBot(int quitAt) : IBot
    {
        public int Calls { get; private set; }

        /// <summary>Game time when the bot was last called: what the frames before it added up to.</summary>
        public double TimeSeenBefore { get; private set; }

        public void BeforeFrame(World world)
        {
            TimeSeenBefore = world.Clock.UnscaledTime;
            if (++Calls == quitAt)
                world.Application.Quit();
        }
    }

    private sealed class MainMenuProbe : IBot
    {
        private int _frame;

        public (int Frame, double Time)? Arrival { get; private set; }

        public void BeforeFrame(World world)
        {
            // Only the first sighting is kept. The frame counter goes up after this test, so it
            // holds the number of frames played before the current one.
            if (Arrival is null && world.Container.Resolve<ScenesManager>().ActiveScene?.Name == "mainmenu")
                Arrival = (_frame, world.Clock.UnscaledTime);
            _frame++;
        }
    }
}
