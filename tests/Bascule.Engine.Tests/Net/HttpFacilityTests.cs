/*
 * Checks how a container owns an HttpFacility and which settings the facility's constructor turns
 * down. The first test sends a real request to a local test server, so the facility is known to
 * work before the container is disposed; the second only constructs.
 */
using Bascule.Engine.Injection;
using Bascule.Engine.Net;
using Bascule.TestSupport;
using Xunit;

namespace Bascule.Engine.Tests.Net;

public sealed class HttpFacilityTests
{
    [Fact]
    public void TheContainerSharesOneFacilityAndDisposesIt()
    {
        using var server = new TestHttpServer();
        server.Map("/ping", TestResponse.Text("pong"));
        var container = new Container();
        container.BindInstance(new HttpSettings { TimeoutSeconds = 5f });
        container.BindSingle<HttpFacility>();
        container.Initialize();
        var http = container.Resolve<HttpFacility>();
        Assert.Same(http, container.Resolve<HttpFacility>());
        var request = http.Get(server.Url("/ping"));
        request.Send();
        RealIoWait.Until(() => request.IsDone);
        Assert.Equal("pong", request.Text);

        container.Dispose();

        // Get and Send share the lambda, so the test does not say which of them throws.
        Assert.Throws<ObjectDisposedException>(() => http.Get(server.Url("/ping")).Send());
    }

    /// <summary>
    /// NaN fails ordinary comparisons, so a plain "not above zero" check would let it through. The
    /// -1 byte limit comes with a valid time-out, so it alone causes the refusal.
    /// </summary>
    [Theory]
    [InlineData(0f, 10L)]
    [InlineData(-1f, 10L)]
    [InlineData(float.NaN, 10L)]
    [InlineData(float.PositiveInfinity, 10L)]
    [InlineData(1f, -1L)]
    public void SettingsWithoutABoundAreRefused(float timeoutSeconds, long maxResponseBytes) =>
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            new HttpFacility(new HttpSettings { TimeoutSeconds = timeoutSeconds, MaxResponseBytes = maxResponseBytes }));
}
