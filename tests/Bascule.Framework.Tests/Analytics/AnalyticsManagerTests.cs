/*
 * Tests AnalyticsManager between the event bus and an attribution library. Boot builds and
 * initialises a world whose container holds the manager, the bus and an SDK, by default the
 * RecordingSdk field. Tests then send events through the manager or the bus and read what the SDK
 * and the memory log received. One test uses the file-writing AttributionSdk instead, to look for
 * the developer key in its output.
 */
using System.Text.Json;
using Bascule.Engine;
using Bascule.Engine.Analytics;
using Bascule.Engine.Logging;
using Game;
using Xunit;

namespace Bascule.Framework.Tests.Analytics;

public class AnalyticsManagerTests
{
    private const string Key = "dev-key-5f1c0a93";
    private const string AppId = "org.bascule.test";

    private readonly MemoryLogSink _log = new();
    private readonly RecordingSdk _sdk = new();

    /// <summary>
    /// The sdk factory receives the world because the file library needs its clock and log. The
    /// beforeInitialize hook runs when everything is bound but nothing is initialised yet.
    /// </summary>
    private World Boot(string? key, Func<World, IAttributionSdk>? sdk = null, Action<World>? beforeInitialize = null)
    {
        var world = new World(new Log(_log));
        world.Application.Identifier = AppId;
        var container = world.Container;
        container.BindInstance(new AnalyticsManager.Settings { AttributionDevKey = key });
        container.BindInstance(sdk?.Invoke(world) ?? _sdk);
        container.BindSingle<AnalyticsManager>();
        container.BindSingle<EventManager>();
        container.Install(new GameEventsInstaller());
        beforeInitialize?.Invoke(world);
        container.Initialize();
        return world;
    }

    [Fact]
    public void Initialisation_sets_the_key_and_the_identifier_then_starts_the_sdk_before_listening_to_the_bus()
    {
        // The event is triggered from inside the SDK's Initialize. The expected calls end with
        // init and hold no track entry, which shows that the manager was not yet attached to the
        // bus at that moment.
        Boot(Key, beforeInitialize: world => _sdk.DuringInitialize = () =>
            world.Container.Resolve<EventManager>().Trigger<OnAnalyticSendEvent>("early", new Dictionary<string, string>()));

        Assert.Equal([$"key:{Key}", $"app:{AppId}", $"init:{Key},{AnalyticsManager.CallbackReceiverName}"], _sdk.Calls);
        var line = Assert.Single(_log.Entries, e => e.Text.StartsWith("[Analytics]"));
        Assert.Equal(LogLevel.Info, line.Level);
        Assert.Contains("initialised", line.Text);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_missing_key_is_passed_to_the_sdk_unchanged(string? key)
    {
        Boot(key);

        // RecordingSdk writes null as <null>, so turning null into an empty string, or the
        // reverse, would fail here.
        var shown = key ?? "<null>";
        Assert.Equal([$"key:{shown}", $"app:{AppId}", $"init:{shown},{AnalyticsManager.CallbackReceiverName}"], _sdk.Calls);
    }

    [Fact]
    public void Send_event_with_a_name_alone_tracks_no_values_and_logs_a_count_of_zero()
    {
        var world = Boot(Key);

        world.Container.Resolve<AnalyticsManager>().SendEvent("gamesession_start");

        var (name, values) = Assert.Single(_sdk.Tracked);
        Assert.Equal("gamesession_start", name);
        Assert.Empty(values);
        Assert.True(_log.Contains(LogLevel.Info, "[Analytics] Sended event 'gamesession_start' (0)"));
    }

    [Fact]
    public void An_event_from_the_bus_reaches_the_sdk_unchanged_and_logs_its_count()
    {
        var world = Boot(Key);
        var values = new Dictionary<string, string> { ["score"] = "120", ["level"] = "3" };

        world.Container.Resolve<EventManager>().Trigger<OnAnalyticSendEvent>("level_done", values);

        var tracked = Assert.Single(_sdk.Tracked);
        Assert.Equal("level_done", tracked.Name);
        // Same demands the very dictionary given to Trigger, not a copy. The comparison with a
        // fresh dictionary is still needed, since the reference check would pass even if the
        // contents had been altered on the way.
        Assert.Same(values, tracked.Values);
        Assert.Equal(new Dictionary<string, string> { ["score"] = "120", ["level"] = "3" }, tracked.Values);
        Assert.True(_log.Contains(LogLevel.Info, "[Analytics] Sended event 'level_done' (2)"));
    }

    [Fact]
    public void After_disposal_bus_events_no_longer_reach_the_sdk()
    {
        var world = Boot(Key);
        // Resolved before the container is disposed, so the late event goes to the same bus the
        // manager listened to.
        var bus = world.Container.Resolve<EventManager>();

        world.Container.Dispose();
        bus.Trigger<OnAnalyticSendEvent>("late", new Dictionary<string, string>());

        Assert.Empty(_sdk.Tracked);
    }

    [Fact]
    public void With_the_file_library_the_key_appears_in_no_log_line_and_not_in_the_file()
    {
        var directory = Directory.CreateTempSubdirectory("bascule-analytics-");
        try
        {
            // Assigned by the factory, which Boot calls while it binds, so it is set before the
            // first use below.
            AttributionSdk sdk = null!;
            var world = Boot(Key, w => sdk = new AttributionSdk(directory.FullName, w.Clock, w.Log));
            var analytics = world.Container.Resolve<AnalyticsManager>();
            analytics.SendEvent("gamesession_start");
            world.Container.Resolve<EventManager>().Trigger<OnAnalyticSendEvent>("gamesession_end", new Dictionary<string, string> { ["score"] = "42" });

            var lines = File.ReadAllLines(sdk.FilePath);
            // Each line of the file is a JSON document of its own; the order covers both routes,
            // the direct call first and the bus second.
            Assert.Equal(["gamesession_start", "gamesession_end"], lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
            Assert.True(sdk.HasDeveloperKey);
            Assert.Equal(AppId, sdk.ApplicationId);
            Assert.DoesNotContain(Key, File.ReadAllText(sdk.FilePath));
            // Without this check the one on all entries would also pass for an empty log.
            Assert.NotEmpty(_log.Entries);
            Assert.All(_log.Entries, e => Assert.DoesNotContain(Key, e.Text));
        }
        finally
        {
            directory.Delete(recursive: true);
        }
    }
}
