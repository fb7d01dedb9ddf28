/*
 * Checks the event bus against a real container: which signal types the installer declares, and
 * how listeners are attached, reached and detached. Marked events are declared by the installer in
 * the constructor, while the scene commands stay undeclared until RegisterCommand is called for
 * them. Using an undeclared type throws, but a declared one with no listeners is accepted quietly.
 */
using Bascule.Engine;
using Bascule.Engine.Injection;
using Game;

namespace Bascule.Framework.Tests.Events;

public class EventManagerTests
{
    private readonly World _world = new();
    private readonly EventManager _events;

    public EventManagerTests()
    {
        _world.Container.BindSingle<EventManager>();
        _events = _world.Container.Resolve<EventManager>();
        _world.Container.Install(new GameEventsInstaller());
    }

    private sealed class Owner
    {
        public readonly List<object?> Payloads = new();
        public void Named(object? name) => Payloads.Add(name);
    }

    [Fact]
    public void The_installer_declares_exactly_the_marked_events()
    {
        var marked = GameEventsInstaller.MarkedEventTypes([typeof(IEventSignal).Assembly]);

        // The count pins the scan itself, since the loop below would also pass on an empty list.
        // Marking another event in that assembly means raising it.
        Assert.Equal(8, marked.Count);
        foreach (var type in marked)
            Assert.True(_world.Container.IsSignalDeclared(type), type.Name);
        foreach (var command in new[] { typeof(SwitchScene), typeof(LockScenes), typeof(UnlockScenes), typeof(RegisterScene), typeof(UnregisterScene) })
            Assert.False(_world.Container.IsSignalDeclared(command), command.Name);
    }

    [Fact]
    public void Detaching_with_a_fresh_listener_of_the_same_owner_and_handler_removes_the_attached_one()
    {
        var owner = new Owner();
        _events.Attach<SceneActivated>(owner.Named);

        // Each use of owner.Named makes a new delegate, so removal must match on target and
        // method, not on reference. The second call finds nothing left and must do no harm.
        _events.Detach<SceneActivated>(owner.Named);
        _events.Detach<SceneActivated>(owner.Named);
        _events.Trigger<SceneActivated>("loader");

        Assert.Empty(owner.Payloads);
    }

    [Fact]
    public void Undeclared_types_fail_and_unattached_listeners_are_ignored()
    {
        var owner = new Owner();

        Assert.Throws<ContainerException>(() => _events.Detach<UnregisterScene>(owner.Named));
        Assert.Throws<ContainerException>(() => _events.Trigger<UnregisterScene>("loader"));
        // Locked is declared, so neither call may throw although nothing was ever attached.
        _events.Detach<Locked>(owner.Named);
        _events.Trigger<Locked>(typeof(EventManager));
    }

    [Fact]
    public void Call_and_trigger_of_a_command_reach_its_handler_alike()
    {
        var owner = new Owner();
        _events.RegisterCommand<SwitchScene>(owner.Named);

        _events.Call<SwitchScene>("mainmenu");
        _events.Trigger<SwitchScene>("mainmenu");

        Assert.Equal(["mainmenu", "mainmenu"], owner.Payloads);
    }

    [Fact]
    public void A_listener_that_detaches_itself_does_not_disturb_delivery_to_the_others()
    {
        var order = new List<string>();
        Action<object?>? self = null;
        // The lambda reads the variable when it runs, by which time it holds this same delegate,
        // so the listener can detach itself in the middle of a delivery.
        self = _ => { order.Add("self"); _events.Detach<OnSwipeLock>(self!); };
        _events.Attach<OnSwipeLock>(_ => order.Add("before"));
        _events.Attach<OnSwipeLock>(self);
        _events.Attach<OnSwipeLock>(_ => order.Add("after"));

        _events.Trigger<OnSwipeLock>(true);
        _events.Trigger<OnSwipeLock>(false);

        // The first trigger still reaches "after" although the list changed under way; the second
        // skips "self".
        Assert.Equal(["before", "self", "after", "before", "after"], order);
    }

    [Fact]
    public void Four_payloads_arrive_in_order_and_a_wrong_count_is_refused()
    {
        object?[]? got = null;
        _events.Attach<Unlocked>((a, b, c, d) => got = [a, b, c, d]);

        _events.Trigger<Unlocked>(typeof(EventManager), false, true, "done");

        Assert.Equal([typeof(EventManager), false, true, "done"], got);
        // The signal carries four values, so one value is refused even though a listener is
        // attached.
        Assert.Throws<ContainerException>(() => _events.Trigger<Unlocked>("too few"));
    }
}
