/*
 * Tests a signal slot: who hears a delivery, in what order, and what happens when listeners come
 * and go while one is running. Attach and Detach wrap a Hearer's method in a new delegate each
 * time, relying on delegate equality for removal. Hearers made by Attach add their names to one
 * shared list, which Deliver clears, fires into and copies. A Hearer's During action runs in the
 * middle of a delivery, which is how the tests change the slot or fire again from inside.
 */
using Bascule.Engine.Injection;

namespace Bascule.Engine.Tests.Injection;

public class SignalSlotTests
{
    private sealed class Ping : Signal1;

    private sealed class Hearer(string name, List<string> heard)
    {
        public Action? During;

        public string Name => name;

        public void Hear(object? value)
        {
            // The name is recorded before During runs, so a nested delivery's entries follow this
            // one.
            heard.Add(name);
            During?.Invoke();
        }
    }

    private readonly List<string> _heard = new();
    private readonly SignalSlot _slot;

    public SignalSlotTests()
    {
        var container = new Container();
        container.DeclareSignal<Ping>();
        _slot = container.ResolveSignal<Ping>();
    }

    private Hearer Attach(string name)
    {
        var hearer = new Hearer(name, _heard);
        _slot.Listen(new Action<object?>(hearer.Hear));
        return hearer;
    }

    private void Detach(Hearer hearer) => _slot.Unlisten(new Action<object?>(hearer.Hear));

    private List<string> Deliver()
    {
        _heard.Clear();
        _slot.Fire(null);
        // Returns a copy, since the next Deliver clears the shared list.
        return [.. _heard];
    }

    [Fact]
    public void A_delivery_reaches_the_listeners_attached_when_it_began()
    {
        var a = Attach("a");
        var b = Attach("b");
        var c = Attach("c");
        Hearer? d = null;
        a.During = () =>
        {
            Detach(b);
            Detach(a);
            d = Attach("d");
        };

        // The running delivery still reaches b, detached before its turn, and leaves out d,
        // attached too late. The next one hears c and d.
        Assert.Equal(["a", "b", "c"], Deliver());
        a.During = null;
        Assert.Equal(["c", "d"], Deliver());
        Assert.Equal(2, _slot.ListenerCount);
    }

    [Fact]
    public void A_lone_listener_that_swaps_itself_for_another_during_a_delivery_is_the_only_one_heard_then()
    {
        var a = Attach("a");
        Hearer? b = null;
        a.During = () =>
        {
            Detach(a);
            b = Attach("b");
            _slot.Fire(null);
        };

        // The a comes from the outer delivery and the b from the nested one. If the outer delivery
        // also picked up b, the list would end with a second b.
        Assert.Equal(["a", "b"], Deliver());
        Assert.Equal(["b"], Deliver());
        Assert.Equal(1, _slot.ListenerCount);
    }

    [Fact]
    public void A_delivery_begun_inside_another_after_a_detach_does_not_reach_the_detached()
    {
        var a = Attach("a");
        var b = Attach("b");
        var nested = false;
        a.During = () =>
        {
            // The nested fire reaches a again. Without this guard it would recurse and try to
            // detach b a second time, which throws.
            if (nested)
                return;
            nested = true;
            Detach(b);
            _slot.Fire(null);
        };

        // The outer delivery still reaches b; the nested one, begun after b left, does not.
        Assert.Equal(["a", "a", "b"], Deliver());
    }

    [Fact]
    public void An_equal_listener_attached_twice_is_heard_twice_and_detached_first_occurrence_first()
    {
        var a = Attach("a");
        Attach("b");
        _slot.Listen(new Action<object?>(a.Hear));

        // The order is a, b, a. Removing the first a leaves b, a; removing the last match instead
        // would leave a, b.
        Detach(a);
        Assert.Equal(["b", "a"], Deliver());
        Detach(a);
        Assert.Equal(["b"], Deliver());
        Assert.Throws<ListenerNotFoundException>(() => Detach(a));
    }

    [Fact]
    public void Attaching_and_detaching_in_any_order_keeps_the_order_of_what_remains()
    {
        // Against a plain list, through enough churn to close up the gaps many times over.
        var random = new RandomSource(7);
        var model = new List<Hearer>();
        var pool = Enumerable.Range(0, 40).Select(i => new Hearer(i.ToString(), _heard)).ToArray();
        for (var round = 0; round < 3000; round++)
        {
            var hearer = pool[random.Next(pool.Length)];
            // About two rounds in three attach, so the list grows while still losing members at
            // random places. An empty model forces an attach, as there is nothing to detach.
            if (random.Next(3) > 0 || model.Count == 0)
            {
                _slot.Listen(new Action<object?>(hearer.Hear));
                model.Add(hearer);
            }
            else
            {
                var leaving = model[random.Next(model.Count)];
                Detach(leaving);
                // List.Remove takes out the first match, the same rule the slot follows, so the
                // two stay alike when a hearer is attached several times.
                model.Remove(leaving);
            }
            // Comparing names every 50 rounds checks order; the final count alone would miss a
            // swap.
            if (round % 50 == 0)
                Assert.Equal(model.Select(h => h.Name), Deliver());
        }
        Assert.Equal(model.Count, _slot.ListenerCount);
    }

    [Fact]
    public void Firing_allocates_nothing_and_warm_attach_and_detach_allocate_nothing()
    {
        // Delegates are built in advance and each hearer's list has room for 1000 names, so
        // neither adds to the byte count during the three churns.
        var hearers = Enumerable.Range(0, 500).Select(i => new Action<object?>(new Hearer("x", new List<string>(1000)).Hear)).ToArray();
        void Churn()
        {
            foreach (var hearer in hearers)
                _slot.Listen(hearer);
            _slot.Fire(null);
            // Removes the odd indexes from the back, then the even ones from the front. This
            // leaves gaps throughout the list and ends with an empty slot, ready for the next
            // churn.
            for (var i = hearers.Length - 1; i >= 0; i -= 2)
                _slot.Unlisten(hearers[i]);
            for (var i = 0; i < hearers.Length; i += 2)
                _slot.Unlisten(hearers[i]);
        }
        // The first churn lets the slot grow to 500 listeners; the measured ones reuse that room.
        Churn();

        var before = GC.GetAllocatedBytesForCurrentThread();
        Churn();
        Churn();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(0, _slot.ListenerCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_fire_with_another_count_of_values_is_refused_and_reaches_no_one(int listeners)
    {
        for (var i = 0; i < listeners; i++)
            Attach("h" + i);

        Assert.Throws<ContainerException>(() => _slot.Fire());
        Assert.Throws<ContainerException>(() => _slot.Fire(1, 2));
        Assert.Throws<ContainerException>(() => _slot.Fire(1, 2, 3, 4));
        Assert.Empty(_heard);
        // The refused fires must leave the listeners attached and the slot usable.
        Assert.Equal(listeners, Deliver().Count);
    }

    [Fact]
    public void Each_container_finds_its_own_declared_signal_by_type()
    {
        var other = new Container();
        Assert.Throws<ContainerException>(() => other.ResolveSignal<Ping>());
        other.DeclareSignal<Ping>();
        var first = other.ResolveSignal<Ping>();

        Assert.NotSame(_slot, first);
        Assert.Same(first, other.ResolveSignal(typeof(Ping)));
        // Declaring the type again replaces the slot. Both lookups must then return the new one,
        // so a remembered earlier result may not outlive the declaration.
        other.DeclareSignal<Ping>();
        Assert.NotSame(first, other.ResolveSignal<Ping>());
        Assert.Same(other.ResolveSignal(typeof(Ping)), other.ResolveSignal<Ping>());
    }
}
