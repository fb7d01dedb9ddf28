using Bascule.Engine;
using Bascule.Engine.Logging;
using Bascule.Engine.Net;
using Bascule.TestSupport;
using Game;
using Game.Data.Serialize;

namespace Bascule.Framework.Tests.Channels;

/// <summary>
/// A world with the bus, a real HTTP facility, the client service with this assembly's serializers (and
/// the scenes service when asked), initialised, and a long-poll route "/channel" on a server on 127.0.0.1.
/// </summary>
internal sealed class ChannelFixture : IDisposable
{
    private readonly FrameworkFixture _framework = new();

    public ChannelFixture(bool withScenes = false)
    {
        var container = World.Container;
        Http = new HttpFacility(new HttpSettings { TimeoutSeconds = 2f });
        container.BindInstance(Http);
        container.BindInstance(new SerializerAssemblies(typeof(ChannelFixture).Assembly));
        Net = container.Instantiate<ChannelClient>();
        container.BindInstance<NetworkManager>(Net);
        if (withScenes)
            container.Install(new ScenesInstaller());
        container.Initialize();
        Channel = new ChannelServer(Server, "/channel");
        NetworkErrors = _framework.Record<NetworkError>();
    }

    public World World => _framework.World;

    public MemoryLogSink Log => _framework.Log;

    public EventManager Events => _framework.Events;

    public TestHttpServer Server { get; } = new();

    public HttpFacility Http { get; }

    public ChannelClient Net { get; }

    public ChannelServer Channel { get; }

    public List<object?[]> NetworkErrors { get; }

    /// <summary>Steps frames of 1/60 s until <paramref name="done"/> holds, bounded in real time.</summary>
    public void RunUntil(Func<bool> done) => RealIoWait.Frames(() => World.Step(1f / 60f), done);

    /// <summary>Steps until the server has received <paramref name="count"/> polls, the last of them now held.</summary>
    public void UntilPolls(int count) => RunUntil(() => Server.Requests.Count >= count);

    public List<string> Lines(LogLevel level) => Log.Entries.Where(e => e.Level == level).Select(e => e.Text).ToList();

    public void Dispose()
    {
        World.Shutdown();
        Http.Dispose();
        Server.Dispose();
    }
}
