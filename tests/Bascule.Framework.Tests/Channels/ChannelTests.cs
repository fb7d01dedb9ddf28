/*
 * Tests how the network client works through long-poll channels against a local server. A test
 * opens a channel, queues answers on a ChannelServer and steps the world until a visible condition
 * holds. The constructor subscribes Record to "family", so _heard lists those events as kind,
 * space, decoded data; the serializers of this assembly do the decoding. An unanswered poll is
 * released with a timeout error after 150 ms, and the channel then polls again.
 */
using Bascule.Engine.Logging;
using Bascule.TestSupport;

namespace Bascule.Framework.Tests.Channels;

public sealed class ChannelTests : IDisposable
{
    private readonly ChannelFixture _f = new();
    private readonly List<string> _heard = new();

    public ChannelTests() => _f.Net.Subscribe("family", Record);

    public void Dispose() => _f.Dispose();

    private void Record(object? data, string kind) => _heard.Add(kind + " " + data);

    /// <summary>
    /// Waits until the first poll has reached the server, so that later answers or stop requests
    /// meet a channel that is already waiting.
    /// </summary>
    private void Open()
    {
        _f.Net.Open(_f.Channel.Url);
        _f.UntilPolls(1);
    }

    [Fact]
    public void Events_reach_the_subscribers_of_their_family_with_their_kind_and_nested_events_come_before_the_next_sibling()
    {
        var elsewhere = new List<string>();
        _f.Net.Subscribe("scenes-not-used", (data, kind) => elsewhere.Add(kind));
        var twice = 0;
        void Count(object? data, string kind) => twice++;
        // Count is added twice and removed once, so one registration must remain: three family
        // events give 3, where both registrations would give 6 and none 0.
        _f.Net.Subscribe("family", Count);
        _f.Net.Subscribe("family", Count);
        _f.Net.Unsubscribe("family", Count);
        // Removing a callback from a family without subscribers must pass without an exception.
        _f.Net.Unsubscribe("never", Count);
        Open();

        // The twin event has a serializer but no subscriber, and must cause neither a warning nor
        // an error.
        _f.Channel.Events("""
            [
              { "id": "family", "subid": "kind", "data": { "n": 1 },
                "events": [ { "id": "family", "subid": "other", "data": "nested" } ] },
              { "id": "family", "subid": "kind", "data": "second" },
              { "id": "twin", "subid": "k", "data": "t" }
            ]
            """);
        _f.RunUntil(() => _heard.Count == 3);

        // A JSON object reaches the serializer as indented text, a string as its bare content. The
        // prefix "other:" is added by FamilyOtherSerializer.
        Assert.Equal(["kind {\n  \"n\": 1\n}", "other other:nested", "kind second"], _heard);
        Assert.Equal(3, twice);
        Assert.Empty(elsewhere);
        Assert.Empty(_f.Lines(LogLevel.Warning));
        Assert.Empty(_f.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_first_registered_serializer_of_a_family_and_kind_decodes_its_events()
    {
        var twins = new List<string>();
        _f.Net.Subscribe("twin", (data, kind) => twins.Add((string)data!));
        Open();

        _f.Channel.Events("""[ { "id": "twin", "subid": "k", "data": "x" } ]""");
        _f.RunUntil(() => twins.Count == 1);

        // Both twin serializers match this event; the prefix "A:" shows which one decoded it.
        Assert.Equal(["A:x"], twins);
    }

    /// <summary>
    /// Each row holds the answer, the level and text of the single complaint expected, and what is
    /// heard before the follow-up answer. A null level means no complaint at all; a null text means
    /// that only the level is checked.
    /// </summary>
    public static TheoryData<string, LogLevel?, string?, string[]> FaultyAnswers => new()
    {
        // An event without id or kind ends its own list; an enclosing list goes on.
        { """{ "status": "ok", "data": [ { "subid": "kind" }, { "id": "family", "subid": "kind", "data": "skipped" } ] }""",
            LogLevel.Error, "Response id is empty", [] },
        { """{ "status": "ok", "data": [ { "id": "family", "subid": "kind", "data": "a", "events": [ { "id": "", "subid": "kind" }, { "id": "family", "subid": "kind", "data": "skipped" } ] }, { "id": "family", "subid": "kind", "data": "b" } ] }""",
            LogLevel.Error, "Response id is empty", ["kind a", "kind b"] },
        { """{ "status": "ok", "data": [ { "id": "family", "data": "x" }, { "id": "family", "subid": "kind", "data": "skipped" } ] }""",
            LogLevel.Error, "Response (ID: family) subid is empty", [] },
        // An event without a serializer is skipped; its nested events are still handled.
        { """{ "status": "ok", "data": [ { "id": "family", "subid": "none", "events": [ { "id": "family", "subid": "kind", "data": "child" } ] } ] }""",
            LogLevel.Warning, "Serializer family:none not found", ["kind child"] },
        // A failing serializer ends the whole answer.
        { """{ "status": "ok", "data": [ { "id": "family", "subid": "kind", "data": "first" }, { "id": "family", "subid": "boom" }, { "id": "family", "subid": "kind", "data": "after" } ] }""",
            LogLevel.Error, "boom failed", ["kind first"] },
        { "this is not JSON", LogLevel.Error, null, [] },
        { """{ "status": "ok" }""", LogLevel.Error, "Expected a JSON array, found null", [] },
        { """{ "status": "error", "error": "busy" }""", LogLevel.Warning, "busy", [] },
        { ChannelServer.Timeout, null, null, [] },
    };

    [Theory]
    [MemberData(nameof(FaultyAnswers))]
    public void A_faulty_answer_is_logged_as_far_as_it_goes_and_the_channel_polls_again(string answer, LogLevel? level, string? line, string[] heard)
    {
        Open();

        _f.Channel.Answer(answer);
        // Queued straight away, but it takes a further poll to fetch it, so hearing "next" proves
        // that the channel survived the first answer.
        _f.Channel.Events("""[ { "id": "family", "subid": "kind", "data": "next" } ]""");
        _f.RunUntil(() => _heard.Contains("kind next"));

        Assert.Equal([.. heard, "kind next"], _heard);
        var complaints = _f.Log.Entries.Where(e => e.Level is LogLevel.Warning or LogLevel.Error).ToList();
        if (level is null)
            Assert.Empty(complaints);
        else
        {
            var complaint = Assert.Single(complaints);
            Assert.Equal(level, complaint.Level);
            if (line is not null)
                Assert.Equal(line, complaint.Text);
        }
    }

    [Fact]
    public void Subscriptions_changed_during_a_delivery_apply_from_the_next_answer()
    {
        var heard = new List<string>();
        void Late(object? data, string kind) => heard.Add("late " + data);
        void Other(object? data, string kind) => heard.Add("other " + data);
        // Changes the subscriptions while event 1 is being delivered. That delivery still reaches
        // Other, though it has just been removed, and not Late, which has just been added; event 2
        // then goes to Late alone. Iterating over the live list would break this.
        void Changer(object? data, string kind)
        {
            heard.Add("changer " + data);
            _f.Net.Unsubscribe("family", Changer);
            _f.Net.Unsubscribe("family", Other);
            _f.Net.Subscribe("family", Late);
        }
        _f.Net.Subscribe("family", Changer);
        _f.Net.Subscribe("family", Other);
        Open();

        _f.Channel.Events("""[ { "id": "family", "subid": "kind", "data": "1" } ]""");
        _f.Channel.Events("""[ { "id": "family", "subid": "kind", "data": "2" } ]""");
        _f.RunUntil(() => heard.Contains("late 2"));

        Assert.Equal(["changer 1", "other 1", "late 2"], heard);
    }

    [Fact]
    public void After_a_stop_every_open_channel_ends_at_its_next_answer_without_handling_it_and_the_flag_clears()
    {
        var second = new ChannelServer(_f.Server, "/second");
        _f.Net.Open(_f.Channel.Url);
        _f.Net.Open(second.Url);
        // Both polls must be held before the stop. The total is then 2, and a channel that polled
        // again would raise it.
        _f.UntilPolls(2);

        _f.Net.StopChannels();
        // A stop does not cut off a held poll: each channel notices it when its answer arrives, so
        // both need one.
        _f.Channel.Events("""[ { "id": "family", "subid": "kind", "data": "dropped" } ]""");
        second.Events("""[ { "id": "family", "subid": "kind", "data": "dropped too" } ]""");
        Assert.True(_f.Net.StopRequested);
        // An open channel takes one place in the scheduler, so zero means that both have ended.
        _f.RunUntil(() => _f.World.Scheduler.Count == 0);

        Assert.Equal(2, _f.Server.Requests.Count);
        Assert.Empty(_heard);
        Assert.False(_f.Net.StopRequested);
    }

    [Fact]
    public void A_start_after_a_stop_keeps_the_open_channel_going()
    {
        Open();

        _f.Net.StopChannels();
        _f.Net.StartChannels();
        _f.Channel.Events("""[ { "id": "family", "subid": "kind", "data": "kept" } ]""");
        // The event alone would not do: the second poll is what shows the channel still running
        // after its answer.
        _f.RunUntil(() => _heard.Count == 1 && _f.Server.Requests.Count >= 2);

        Assert.Equal(["kind kept"], _heard);
        Assert.Equal(1, _f.World.Scheduler.Count);
    }

    [Fact]
    public void A_failed_poll_ends_the_channel_without_reconnecting_and_is_reported_by_the_client()
    {
        _f.Server.Map("/broken", TestResponse.WithStatus(500));
        var url = _f.Server.Url("/broken");

        _f.Net.Open(url);
        _f.RunUntil(() => _f.World.Scheduler.Count == 0);

        Assert.Single(_f.Server.Requests);
        Assert.Equal("POST", _f.Server.Requests[0].Method);
        // The log line joins the method and URL with the status line of the response. The failure
        // also appears once on the bus as a NetworkError.
        Assert.Equal([$"POST {url}\nHTTP/1.1 500 Internal Server Error"], _f.Lines(LogLevel.Error));
        Assert.Single(_f.NetworkErrors);
    }
}
