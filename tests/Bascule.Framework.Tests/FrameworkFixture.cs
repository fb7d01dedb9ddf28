using Bascule.Engine;
using Bascule.Engine.Logging;
using Game;

namespace Bascule.Framework.Tests;

/// <summary>A world with the bus, its marked events and the lock service, and a log kept in memory.</summary>
internal sealed class FrameworkFixture
{
    public FrameworkFixture()
    {
        World = new World(new Log(Log));
        World.Container.BindSingle<EventManager>();
        World.Container.BindSingle<LockManager>();
        World.Container.Install(new GameEventsInstaller());
        Events = World.Container.Resolve<EventManager>();
        Locks = World.Container.Resolve<LockManager>();
    }

    public World World { get; }

    public MemoryLogSink Log { get; } = new();

    public EventManager Events { get; }

    public LockManager Locks { get; }

    /// <summary>Every delivery of <typeparamref name="T"/> from now on, as its payload list.</summary>
    public List<object?[]> Record<T>() where T : Bascule.Engine.Injection.Signal
    {
        var heard = new List<object?[]>();
        switch (Bascule.Engine.Injection.Signal.ArityOf(typeof(T)))
        {
            case 0: Events.Attach<T>(() => heard.Add([])); break;
            case 1: Events.Attach<T>(a => heard.Add([a])); break;
            case 2: Events.Attach<T>((a, b) => heard.Add([a, b])); break;
            default: Events.Attach<T>((a, b, c, d) => heard.Add([a, b, c, d])); break;
        }
        return heard;
    }
}
