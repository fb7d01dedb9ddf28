/*
 * Checks what callers, the log and the event bus see when a request fails. Arrange prepares the
 * test server for a fault and returns the address with the exact error text expected; the tests
 * then run a request and compare the order of calls kept by a CallbackProbe, the error lines and
 * the NetworkError events. The last two tests make the caller's own handler throw, and only the
 * one whose request really failed raises the event.
 */
using Bascule.Engine.Logging;
using Bascule.Engine.Net;
using Bascule.TestSupport;

namespace Bascule.Framework.Tests.Net;

public sealed class NetworkFailureTests : IDisposable
{
    private readonly NetFixture _net = new();

    public void Dispose() => _net.Dispose();

    public enum Fault
    {
        NotFound,
        ServerError,
        Refused,
        TooSlow,
        CutShort,
        Reset,
    }

    /// <summary>The address of the fault and the error text the engine gives for it.</summary>
    private (string Url, string Error) Arrange(Fault fault)
    {
        var server = _net.Server;
        switch (fault)
        {
            case Fault.NotFound:
                return (server.Url("/missing"), "HTTP/1.1 404 Not Found");
            case Fault.ServerError:
                server.Map("/broken", TestResponse.WithStatus(500));
                return (server.Url("/broken"), "HTTP/1.1 500 Internal Server Error");
            case Fault.Refused:
                var refused = TestHttpServer.RefusedAddress();
                // The port is read back from the address, so the expected text follows whichever
                // port was handed out.
                return (refused, $"Connection refused (127.0.0.1:{new Uri(refused).Port})");
            case Fault.TooSlow:
                // The delay of 3 s must stay above the fixture's time-out of 2 s, or the response
                // would arrive and the request succeed.
                server.Map("/slow", TestResponse.Text("late") with { Delay = TimeSpan.FromSeconds(3) });
                return (server.Url("/slow"), $"Request timed out after {NetFixture.TimeoutSeconds} s");
            case Fault.CutShort:
                // Announces 100 bytes and sends 10. Closing and resetting the connection must both
                // end in the same message, as the next branch shows.
                server.Map("/cut", TestResponse.Binary(new byte[100]).CutShort(10, ResponseEnding.Close));
                return (server.Url("/cut"), "Response ended early: received 10 of 100 bytes");
            default:
                server.Map("/reset", TestResponse.Binary(new byte[100]).CutShort(10, ResponseEnding.Reset));
                return (server.Url("/reset"), "Response ended early: received 10 of 100 bytes");
        }
    }

    [Theory]
    [InlineData(Fault.NotFound)]
    [InlineData(Fault.ServerError)]
    [InlineData(Fault.Refused)]
    [InlineData(Fault.TooSlow)]
    [InlineData(Fault.CutShort)]
    [InlineData(Fault.Reset)]
    public void A_failed_request_logs_method_url_and_error_calls_on_error_once_then_raises_network_error(Fault fault)
    {
        var (url, error) = Arrange(fault);
        var probe = new CallbackProbe<string>(_net.Events);

        _net.Run(_net.Net.GetRoutine<string>(url, probe.OnSuccess, probe.OnError, null, probe.OnProgress));

        // The final progress of 1 comes on failure too, before the error callback, so a value of 1
        // means ended and not succeeded.
        Assert.Equal(["progress 1", "error", "network error"], probe.Calls);
        Assert.Equal(1, probe.Progress.Count(p => p == 1f));
        Assert.Equal([$"GET {url}\n{error}"], _net.Lines(LogLevel.Error));
        var failed = Assert.IsType<HttpRequest>(Assert.Single(_net.NetworkErrors)[0]);
        Assert.Equal(("GET", url, error), (failed.Method, failed.Url, failed.Error));
        Assert.Empty(_net.Lines(LogLevel.Info));
    }

    [Fact]
    public void An_untyped_post_fails_the_same_way()
    {
        var (url, error) = Arrange(Fault.ServerError);
        var probe = new CallbackProbe<string>(_net.Events);

        _net.Net.Post(url, probe.OnDone, probe.OnError);
        _net.RunUntil(() => probe.Ended);

        Assert.Equal(["error", "network error"], probe.Calls);
        Assert.Equal([$"POST {url}\n{error}"], _net.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_content_length_of_an_unreachable_address_is_zero_and_the_failure_is_reported()
    {
        var url = TestHttpServer.RefusedAddress();
        var lengths = new List<long>();

        _net.Run(_net.Net.GetContentLength(url, lengths.Add));

        // The callback runs once even on failure, with 0, so a caller waiting for a length gets an
        // answer.
        Assert.Equal([0L], lengths);
        Assert.Single(_net.NetworkErrors);
        Assert.StartsWith($"HEAD {url}\nConnection refused", Assert.Single(_net.Lines(LogLevel.Error)));
    }

    [Fact]
    public void A_failing_error_callback_is_logged_and_the_event_is_still_raised()
    {
        var probe = new CallbackProbe<string>(_net.Events);

        // The throwing lambda takes the place of probe.OnError, which is why "error" is missing
        // from the calls expected below.
        _net.Run(_net.Net.GetRoutine<string>(_net.Server.Url("/missing"), probe.OnSuccess, () => throw new InvalidOperationException("handler broke")));

        Assert.Equal(["network error"], probe.Calls);
        // The last line is the handler's, because the request's own failure is logged before the
        // callback runs.
        Assert.Equal("handler broke", _net.Lines(LogLevel.Error)[^1]);
    }

    [Fact]
    public void A_success_handler_that_fails_is_logged_and_reaches_on_error_after_it_ran()
    {
        _net.Server.Map("/ok", TestResponse.Text("fine"));
        var calls = new List<string>();

        _net.Net.Get<string>(_net.Server.Url("/ok"), text =>
        {
            calls.Add("success " + text);
            throw new InvalidOperationException("boom");
        }, () => calls.Add("error"));
        _net.RunUntil(() => calls.Count == 2);

        Assert.Equal(["success fine", "error"], calls);
        Assert.Equal(["boom"], _net.Lines(LogLevel.Error));
        // The request itself succeeded, so the handler's exception reaches the error callback and
        // the log but raises no event.
        Assert.Empty(_net.NetworkErrors);
    }
}
