using System.Collections.Concurrent;
using Bascule.TestSupport;

namespace Bascule.Framework.Tests.Channels;

/// <summary>
/// A long-poll route on the test server: each poll is held until the test gives an answer, or answers
/// {"status": "error", "error": "timeout"} after <see cref="HoldMilliseconds"/> without one.
/// </summary>
internal sealed class ChannelServer
{
    public const int HoldMilliseconds = 150;
    public const string Timeout = """{ "status": "error", "error": "timeout" }""";

    private readonly BlockingCollection<TestResponse> _answers = new();

    public ChannelServer(TestHttpServer server, string path)
    {
        server.Map(path, _ => _answers.TryTake(out var answer, HoldMilliseconds) ? answer : TestResponse.Json(Timeout));
        Url = server.Url(path);
    }

    public string Url { get; }

    /// <summary>The next waiting or coming poll answers with <paramref name="json"/>.</summary>
    public void Answer(string json) => _answers.Add(TestResponse.Json(json));

    public void Answer(TestResponse response) => _answers.Add(response);

    /// <summary>An ok answer carrying these events.</summary>
    public void Events(string events) => Answer($$"""{ "status": "ok", "data": {{events}} }""");
}
