using Bascule.Engine;
using Bascule.Engine.Logging;
using Bascule.Engine.Net;
using Bascule.TestSupport;
using Game;

namespace Bascule.Framework.Tests.Net;

/// <summary>
/// A world with the bus, a real HTTP facility with a time-out short enough to test, the HTTP client service, the data
/// cache in a temporary data directory and a test server on 127.0.0.1. <see cref="RunUntil"/> is the one place that steps frames while real I/O runs.
/// </summary>
internal sealed class NetFixture : IDisposable
{
    public const float TimeoutSeconds = 2f;

    private readonly FrameworkFixture _framework = new();

    public NetFixture()
    {
        Http = new HttpFacility(new HttpSettings { TimeoutSeconds = TimeoutSeconds });
        World.Container.BindInstance(Http);
        World.Container.BindInstance(Http.Settings);
        World.Container.BindInstance(new GamePaths(DataDirectory, DataDirectory));
        World.Container.BindSingle<NetworkManager>();
        World.Container.BindSingle<CacheManager>();
        NetworkErrors = _framework.Record<NetworkError>();
    }

    public World World => _framework.World;

    public MemoryLogSink Log => _framework.Log;

    public EventManager Events => _framework.Events;

    public TestHttpServer Server { get; } = new();

    public HttpFacility Http { get; }

    public NetworkManager Net => World.Container.Resolve<NetworkManager>();

    public CacheManager Cache => World.Container.Resolve<CacheManager>();

    /// <summary>A fresh directory, deleted with the fixture.</summary>
    public string DataDirectory { get; } = Directory.CreateTempSubdirectory("bascule-net-").FullName;

    /// <summary>Every <see cref="NetworkError"/> raised, as its payload list.</summary>
    public List<object?[]> NetworkErrors { get; }

    /// <summary>A service of a derived type, injected like the bound one.</summary>
    public T Create<T>() where T : NetworkManager => World.Container.Instantiate<T>();

    /// <summary>Steps frames of 1/60 s until <paramref name="done"/> holds, bounded in real time.</summary>
    public void RunUntil(Func<bool> done) => RealIoWait.Frames(() => World.Step(1f / 60f), done);

    /// <summary>Runs a routine on the scheduler and steps until it has ended.</summary>
    public void Run(System.Collections.IEnumerator routine)
    {
        var handle = World.Scheduler.Run(routine);
        RunUntil(() => !World.Scheduler.IsValid(handle));
    }

    /// <summary>Log entries at <paramref name="level"/>, in order.</summary>
    public List<string> Lines(LogLevel level) => Log.Entries.Where(e => e.Level == level).Select(e => e.Text).ToList();

    public void Dispose()
    {
        Http.Dispose();
        Server.Dispose();
        Directory.Delete(DataDirectory, recursive: true);
    }
}
