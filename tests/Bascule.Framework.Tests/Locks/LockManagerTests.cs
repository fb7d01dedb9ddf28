/*
 * Checks LockManager, which counts holds per type and announces each change as a Locked or
 * Unlocked event on the bus. ScenesManager serves only as a type to lock. The by-name operations
 * are covered as well, and they differ from the typed ones in how they treat a free lock.
 */
using Game;

namespace Bascule.Framework.Tests.Locks;

#pragma warning disable CS0618 // the by-name operations are obsolete but still served
public class LockManagerTests
{
    private readonly FrameworkFixture _f = new();

    [Fact]
    public void Holds_count_up_and_down_with_events_after_each_change()
    {
        var locked = _f.Record<Locked>();
        var unlocked = _f.Record<Unlocked>();
        var seenLocked = new List<bool>();
        // Asks the service from inside the event, which shows that the count has already changed
        // when listeners run.
        _f.Events.Attach<Unlocked>((_, _, _, _) => seenLocked.Add(_f.Locks.IsLocked<ScenesManager>()));

        _f.Locks.Lock<ScenesManager>();
        _f.Locks.Lock<ScenesManager>();
        _f.Locks.Unlock<ScenesManager>();
        _f.Locks.Unlock<ScenesManager>(isError: true, message: "failed");

        Assert.Equal(2, locked.Count);
        Assert.Equal(typeof(ScenesManager), locked[0][0]);
        // The payloads are the type, whether it is still locked, the error flag and the message.
        // After two locks the first unlock leaves one hold, hence true; the second leaves none,
        // hence false.
        Assert.Equal([typeof(ScenesManager), true, false, null], unlocked[0]);
        Assert.Equal([typeof(ScenesManager), false, true, "failed"], unlocked[1]);
        Assert.Equal([true, false], seenLocked);
        Assert.False(_f.Locks.HasLock);
    }

    [Fact]
    public void Unlocking_a_free_type_raises_naming_it_and_triggers_nothing()
    {
        var unlocked = _f.Record<Unlocked>();

        var error = Assert.Throws<ArgumentException>(() => _f.Locks.Unlock<ScenesManager>());

        Assert.Equal("No lock for type Game.ScenesManager", error.Message);
        Assert.Empty(unlocked);
    }

    [Fact]
    public void Try_lock_by_type_only_adds_to_a_held_lock()
    {
        // On a free type TryLock takes no hold and returns false. On a held one it adds a hold, so
        // the Lock and TryLock below need two unlocks.
        Assert.False(_f.Locks.TryLock<ScenesManager>());
        Assert.False(_f.Locks.IsLocked<ScenesManager>());

        _f.Locks.Lock<ScenesManager>();
        Assert.True(_f.Locks.TryLock<ScenesManager>());
        _f.Locks.Unlock<ScenesManager>();
        Assert.True(_f.Locks.IsLocked<ScenesManager>());
        _f.Locks.Unlock<ScenesManager>();
        Assert.False(_f.Locks.IsLocked<ScenesManager>());
    }

    [Fact]
    public void Locks_by_name_hold_the_lock_service_type_and_stop_at_zero()
    {
        _f.Locks.Lock("n");
        Assert.True(_f.Locks.IsLocked("n"));
        Assert.True(_f.Locks.IsLocked<LockManager>());
        Assert.True(_f.Locks.HasLock);

        _f.Locks.Unlock("n");
        // One unlock too many is ignored for a name, whereas the typed Unlock throws.
        _f.Locks.Unlock("n");
        Assert.False(_f.Locks.IsLocked("n"));
        Assert.False(_f.Locks.HasLock);

        // By name the result is the reverse of the typed form: a free name is taken and returns
        // true, a held one returns false.
        Assert.True(_f.Locks.TryLock("m"));
        Assert.False(_f.Locks.TryLock("m"));
        Assert.True(_f.Locks.IsLocked("m"));
    }
}
