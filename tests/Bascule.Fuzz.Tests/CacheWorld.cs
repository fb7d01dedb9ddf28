using System.Text.Json.Nodes;
using Bascule.Engine;
using Bascule.Engine.Logging;
using Bascule.Engine.Net;
using Game;

namespace Bascule.Fuzz.Tests;

/// <summary>A world with the HTTP client service and the data cache over a data directory of its own, as the loader uses them.</summary>
internal sealed class CacheWorld : IDisposable
{
    private const int MaxFrames = 600;
    private readonly HttpFacility _http = new(new HttpSettings { TimeoutSeconds = 3f });

    public CacheWorld(string dataDirectory)
    {
        World = new World(new Log(Log));
        var container = World.Container;
        container.BindSingle<EventManager>();
        container.Install(new GameEventsInstaller());
        container.BindInstance(_http);
        container.BindInstance(_http.Settings);
        container.BindInstance(new GamePaths(dataDirectory, dataDirectory));
        container.BindSingle<NetworkManager>();
        container.BindSingle<CacheManager>();
        Cache = container.Resolve<CacheManager>();
    }

    public World World { get; }

    public MemoryLogSink Log { get; } = new();

    public CacheManager Cache { get; }

    /// <summary>A descriptor as the loader builds it.</summary>
    public static JsonObject Descriptor(string url) => new() { ["url"] = url, ["mtime"] = 0 };

    /// <summary>Downloads <paramref name="descriptor"/> through the cache as the loader does; the body on success, else null.</summary>
    public string? Download(JsonObject descriptor)
    {
        bool? succeeded = null;
        var handle = World.Scheduler.Run(Cache.LoadRemoteData<string>(descriptor, null, () => succeeded = true, () => succeeded = false));
        var network = World.Container.Resolve<NetworkManager>();
        // As the headless runner does: block until the request is out of flight, then let the frame take it; a
        // few frames settle a download.
        for (var frame = 0; World.Scheduler.IsValid(handle); frame++)
        {
            if (frame == MaxFrames)
                throw new TimeoutException($"The download of {descriptor["url"]} is still going after {MaxFrames} frames");
            SpinWait.SpinUntil(() => network.RequestsInFlight == 0, TimeSpan.FromSeconds(5));
            World.Step(1f / 60f);
        }
        return succeeded == true ? Cache.GetData<string>(descriptor) : null;
    }

    public void Dispose() => _http.Dispose();
}
