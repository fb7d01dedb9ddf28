/*
 * Starts the game headless on a temporary copy of the shipped content whose settings carry a known
 * developer key, and follows two analytics events to their ends. One event goes over the event
 * bus, the other straight to the manager. After shutdown the test reads the analytics file and the
 * in-memory log, and searches both outputs for the key. xUnit calls the constructor before the
 * test and Dispose after it, so the copy lives only as long as the test.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Bascule.Engine.Analytics;
using Bascule.Engine.Logging;
using Game;
using Xunit;

namespace Bascule.EndToEnd.Tests;

/// <summary>Boots the real composition headless and follows analytics events into the data directory.</summary>
public sealed class AnalyticsEndToEndTests : IDisposable
{
    /// <summary>
    /// A distinctive string, so finding it in a log entry or data file means it came from the
    /// settings.
    /// </summary>
    private const string Key = "e2e-devkey-3b9f17c4";

    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("bascule-e2e-");
    private readonly string _data;
    private readonly string _content;

    public AnalyticsEndToEndTests()
    {
        _data = Path.Combine(_temp.FullName, "data");
        _content = Path.Combine(_temp.FullName, "content");
        var shipped = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var file in Directory.EnumerateFiles(shipped, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(_content, Path.GetRelativePath(shipped, file));
            // File.Copy does not create missing folders, so each file's parent is made first.
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        var settingsPath = Path.Combine(_content, "settings.json");
        var settings = JsonNode.Parse(File.ReadAllText(settingsPath))!;
        // The shipped settings must already have an "Analytics" object, or this throws; the key
        // inside it is added or overwritten.
        settings["Analytics"]!["AttributionDevKey"] = Key;
        File.WriteAllText(settingsPath, settings.ToJsonString());
    }

    public void Dispose() => _temp.Delete(recursive: true);

    [Fact]
    public void Bus_and_direct_events_reach_the_analytics_file_and_the_log_and_the_key_reaches_neither()
    {
        var sink = new MemoryLogSink();
        var options = LaunchOptions.Parse(["--headless", "--data-dir", _data, "--content", _content]);
        var world = GameBoot.Start(options, new Log(sink));
        world.Step(1f / 60f);

        world.Container.Resolve<EventManager>().Trigger<OnAnalyticSendEvent>(
            "bridge_raised", new Dictionary<string, string> { ["bridge"] = "b1", ["level"] = "2" });
        // Puts a frame between the two events, as the time check below demands that the second is
        // strictly later.
        world.Step(1f / 60f);
        world.Container.Resolve<AnalyticsManager>().SendEvent("gamesession_start");
        // IsType accepts only this exact class, so another implementation behind the interface
        // fails here.
        var sdk = Assert.IsType<AttributionSdk>(world.Container.Resolve<IAttributionSdk>());
        Assert.True(sdk.HasDeveloperKey);
        Assert.Equal(world.Application.Identifier, sdk.ApplicationId);
        world.Application.Quit();
        world.Shutdown();

        var lines = File.ReadAllLines(Path.Combine(_data, AttributionSdk.FileName)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(["bridge_raised", "gamesession_start"], lines.Select(l => l.GetProperty("event").GetString()));
        Assert.Equal(
            new Dictionary<string, string> { ["bridge"] = "b1", ["level"] = "2" },
            lines[0].GetProperty("values").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!));
        Assert.Empty(lines[1].GetProperty("values").EnumerateObject());
        Assert.True(lines[1].GetProperty("time").GetDouble() > lines[0].GetProperty("time").GetDouble());

        // The number in brackets matches the count of values sent: 2 for bridge and level, 0 for
        // the event without any.
        Assert.True(sink.Contains(LogLevel.Info, "[Analytics] Sended event 'bridge_raised' (2)"));
        Assert.True(sink.Contains(LogLevel.Info, "[Analytics] Sended event 'gamesession_start' (0)"));
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Info && e.Text.StartsWith("[Analytics] Attribution SDK initialised"));
        Assert.DoesNotContain(sink.Entries, e => e.Level == LogLevel.Warning || e.Level == LogLevel.Error);
        Assert.All(sink.Entries, e => Assert.DoesNotContain(Key, e.Text));
        // Only the data directory is searched; the content copy beside it holds the key in
        // settings.json.
        Assert.All(Directory.EnumerateFiles(_data, "*", SearchOption.AllDirectories), f => Assert.DoesNotContain(Key, File.ReadAllText(f)));
    }
}
