/*
 * Checks how the client's typed Get turns a response body into a result for different type
 * arguments: a plain record, a response envelope, a string and an unsupported type. The tests go
 * through the Get helper, which serves the body from the test server, sends the request and runs
 * the fixture until the probe has ended. They then compare the calls and result held by the probe
 * with the lines in the log. Requests made in one test share a fixture, so their log lines add up.
 */
using Bascule.Engine.Logging;
using Bascule.TestSupport;
using Game.Data;

namespace Bascule.Framework.Tests.Net;

public sealed class ResponseTypeTests : IDisposable
{
    private const string Scored = """{"status":"ok","data":{"points":5}}""";
    private const string Refused = """{"status":"error","error":"x"}""";
    private const string TimedOut = """{"status":"error","error":"timeout"}""";

    private readonly NetFixture _net = new();

    public void Dispose() => _net.Dispose();

    public class Score : BaseJSONData
    {
        /// <summary>
        /// No served body holds -1, so a later 5 must have come from the mapping.
        /// </summary>
        [DataField("points")] public int Points = -1;
    }

    public class ScoreResponse : ResponseJSONData
    {
        public ScoreResponse(string data, Log log)
            : base(data, log)
        {
        }
    }

    /// <summary>
    /// A second call in the same test maps /r again and relies on the newer body being served.
    /// </summary>
    private CallbackProbe<T> Get<T>(string body)
    {
        _net.Server.Map("/r", TestResponse.Json(body));
        var probe = new CallbackProbe<T>(_net.Events);
        _net.Net.Get<T>(_net.Server.Url("/r"), probe.OnSuccess, probe.OnError);
        _net.RunUntil(() => probe.Ended);
        return probe;
    }

    [Fact]
    public void A_record_type_receives_the_envelopes_data_when_its_status_is_ok()
    {
        var probe = Get<Score>(Scored);

        Assert.Equal(["success"], probe.Calls);
        Assert.Equal(5, probe.Result!.Points);
        Assert.Empty(_net.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(Refused, "x")]
    [InlineData(TimedOut, "timeout")]
    public void A_record_type_with_a_refused_envelope_logs_the_error_and_body_and_calls_on_error(string body, string error)
    {
        var probe = Get<Score>(body);

        Assert.Equal(["error"], probe.Calls);
        Assert.Equal(["Response error: " + error + "\n" + body], _net.Lines(LogLevel.Error));
        // The HTTP exchange itself succeeded, so a refusal inside the envelope does not count as a
        // network error.
        Assert.Empty(_net.NetworkErrors);
    }

    [Fact]
    public void An_envelope_type_receives_a_refused_envelope_as_success_with_a_warning()
    {
        var plain = Get<ResponseJSONData>(Refused);
        var derived = Get<ScoreResponse>(TimedOut);

        Assert.Equal(["success"], plain.Calls);
        Assert.Equal((ResponseStatusEnum.Error, "x"), (plain.Result!.Status, plain.Result.Error));
        Assert.Equal("timeout", derived.Result!.Error);
        // The text has the same form as for a record, but at warning level, because the caller
        // gets the envelope and can read the error itself.
        Assert.Equal(["Response error: x\n" + Refused, "Response error: timeout\n" + TimedOut], _net.Lines(LogLevel.Warning));
    }

    [Fact]
    public void A_body_that_is_not_json_logs_the_parse_failure_and_calls_on_error()
    {
        var record = Get<Score>("<html>oops</html>");
        var envelope = Get<ResponseJSONData>("<html>oops</html>");

        Assert.Equal(["error"], record.Calls);
        Assert.Equal(["error"], envelope.Calls);
        // One parse failure is expected from each of the two requests; the matched words come from
        // the JSON parser's message about the leading angle bracket.
        Assert.Equal(2, _net.Lines(LogLevel.Error).Count(line => line.Contains("invalid start of a value")));
        Assert.Empty(_net.NetworkErrors);
    }

    [Fact]
    public void An_unsupported_return_type_is_an_error()
    {
        var probe = Get<int>(Scored);

        Assert.Equal(["error"], probe.Calls);
        Assert.Equal(["Unknown return type System.Int32"], _net.Lines(LogLevel.Error));
    }

    [Fact]
    public void Text_is_the_raw_body_whatever_it_holds()
    {
        var probe = Get<string>(Refused);

        Assert.Equal(Refused, probe.Result);
        Assert.Empty(_net.Lines(LogLevel.Warning));
    }
}
