/*
 * Tests the event tracker against real files: TrackEvent appends one JSON line per event to a file
 * in the given directory, and a file it can't write costs one warning, not an exception. Each test
 * has its own temporary directory and a World whose log goes to memory, where warnings can be
 * counted. The World's clock moves only when a test steps it, so time stamps can be foretold.
 * Started returns a tracker that is ready for events.
 */
using System.Text.Json;
using Bascule.Engine.Analytics;
using Bascule.Engine.Logging;
using Bascule.TestSupport;
using Xunit;

namespace Bascule.Engine.Tests.Analytics;

public sealed class AttributionSdkTests : IDisposable
{
    private readonly DirectoryInfo _temp = Directory.CreateTempSubdirectory("bascule-sdk-");
    private readonly MemoryLogSink _log = new();
    private readonly World _world;

    /// <summary>
    /// Built here because it needs _log, and a C# field initializer can't refer to another instance
    /// field.
    /// </summary>
    public AttributionSdkTests() => _world = new World(new Log(_log));

    public void Dispose() => _temp.Delete(recursive: true);

    /// <summary>
    /// Makes all the setup calls, ending with Initialize; a tracker that has had none of them
    /// throws from TrackEvent, as the last test shows.
    /// </summary>
    private AttributionSdk Started(string directory)
    {
        var sdk = new AttributionSdk(directory, _world.Clock, _world.Log);
        sdk.SetDeveloperKey("k");
        sdk.SetApplicationId("org.bascule");
        sdk.Initialize("k", "receiver");
        return sdk;
    }

    [Fact]
    public void Each_event_is_one_json_line_stamped_with_unscaled_time_in_a_directory_made_on_demand()
    {
        var sdk = Started(Path.Combine(_temp.FullName, "not", "yet"));
        // With scaled time frozen, the stamps 0.5 and 0.75 can come only from unscaled time. Both
        // are exact in binary, so they are compared without a tolerance.
        _world.Clock.TimeScale = 0f;
        _world.Step(0.5f);
        sdk.TrackEvent("gamesession_start", new Dictionary<string, string>());
        _world.Step(0.25f);
        sdk.TrackEvent("gamesession_end", new Dictionary<string, string> { ["score"] = "42", ["level"] = "2" });

        // Nothing closes or flushes the tracker before this read, so each event must have reached
        // the file by the time TrackEvent returns.
        var lines = File.ReadAllLines(Path.Combine(_temp.FullName, "not", "yet", AttributionSdk.FileName));
        Assert.Equal(2, lines.Length);
        var first = JsonDocument.Parse(lines[0]).RootElement;
        var second = JsonDocument.Parse(lines[1]).RootElement;
        // The order of the properties is part of the format, not just their presence.
        Assert.Equal(["time", "event", "values"], second.EnumerateObject().Select(p => p.Name));
        Assert.Equal((0.5, "gamesession_start", 0), (first.GetProperty("time").GetDouble(), first.GetProperty("event").GetString(), first.GetProperty("values").EnumerateObject().Count()));
        Assert.Equal(0.75, second.GetProperty("time").GetDouble());
        Assert.Equal("42", second.GetProperty("values").GetProperty("score").GetString());
        Assert.Equal("2", second.GetProperty("values").GetProperty("level").GetString());
    }

    [Fact]
    public void Quotes_newlines_and_non_ascii_text_stay_within_one_line_and_read_back_unchanged()
    {
        var sdk = Started(_temp.FullName);
        const string name = "say \"hi\"\nthen\tgo";
        // The line breaks stand in the key as well as in the value; written unescaped, either
        // would split the event over several lines.
        var values = new Dictionary<string, string> { ["brücke\n"] = "{\"x\":1}\r\n}" };

        sdk.TrackEvent(name, values);
        // A second event shows that the first ended its line: two events must give exactly two
        // lines.
        sdk.TrackEvent("next", values);

        var lines = File.ReadAllLines(sdk.FilePath);
        Assert.Equal(2, lines.Length);
        var root = JsonDocument.Parse(lines[0]).RootElement;
        Assert.Equal(name, root.GetProperty("event").GetString());
        Assert.Equal("{\"x\":1}\r\n}", root.GetProperty("values").GetProperty("brücke\n").GetString());
    }

    [Fact]
    public void An_unwritable_data_directory_warns_once_and_the_game_goes_on()
    {
        // A file where the directory should be: unwritable even for root, which ignores permission bits.
        var blocked = Path.Combine(_temp.FullName, "data");
        File.WriteAllText(blocked, "");
        var sdk = Started(blocked);

        sdk.TrackEvent("one", new Dictionary<string, string>());
        sdk.TrackEvent("two", new Dictionary<string, string>());
        _world.Step(0.1f);

        // Both events fail to be written, yet only the first failure may warn.
        var warning = Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Contains(AttributionSdk.FileName, warning.Text);
    }

    [Theory]
    [InlineData(HostileFiles.Pipe, "is a named pipe without a reader")]
    [InlineData(HostileFiles.EndlessDevice, "is a symbolic link")]
    [InlineData(HostileFiles.Directory, "is a directory")]
    public async Task A_special_file_as_the_event_file_is_refused_at_once_warned_once_and_never_written_through(string kind, string said)
    {
        var path = Path.Combine(_temp.FullName, AttributionSdk.FileName);
        HostileFiles.Make(kind, path);
        var sdk = Started(_temp.FullName);

        // Opening a named pipe for writing can block until a reader comes. The calls therefore run
        // on another thread, and the wait below turns a hang into a failure after 10 seconds.
        var tracking = Task.Run(() =>
        {
            sdk.TrackEvent("one", new Dictionary<string, string>());
            sdk.TrackEvent("two", new Dictionary<string, string>());
        });

        await tracking.WaitAsync(TimeSpan.FromSeconds(10));
        var warning = Assert.Single(_log.Entries, e => e.Level == LogLevel.Warning);
        // The warning must name the kind of file that was found, not merely report a failed write.
        Assert.Contains(said, warning.Text);
        HostileFiles.Remove(path);
    }

    [Fact]
    public void Tracking_before_initialisation_is_refused()
    {
        var sdk = new AttributionSdk(_temp.FullName, _world.Clock, _world.Log);

        Assert.Throws<InvalidOperationException>(() => sdk.TrackEvent("early", new Dictionary<string, string>()));
        // The refused call must leave no file behind either.
        Assert.False(File.Exists(sdk.FilePath));
    }
}
