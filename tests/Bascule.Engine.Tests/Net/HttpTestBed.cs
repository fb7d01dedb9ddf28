using Bascule.Engine.Net;
using Bascule.TestSupport;

namespace Bascule.Engine.Tests.Net;

/// <summary>A test server and a facility talking to it; disposed after each test.</summary>
public abstract class HttpTestBed : IDisposable
{
    protected HttpTestBed(HttpSettings? settings = null)
    {
        Server = new TestHttpServer();
        Http = new HttpFacility(settings ?? new HttpSettings { TimeoutSeconds = 5f });
    }

    protected TestHttpServer Server { get; }

    protected HttpFacility Http { get; }

    /// <summary>Sends the request and polls it until it is done, within a bounded wait.</summary>
    protected static HttpRequest Run(HttpRequest request)
    {
        request.Send();
        RealIoWait.Until(() => request.IsDone);
        return request;
    }

    public void Dispose()
    {
        Http.Dispose();
        Server.Dispose();
        GC.SuppressFinalize(this);
    }
}
