using Bascule.Engine.Injection;

namespace Game;

/// <summary>
/// Logical locks: hold counters keyed by a type (by convention the owning service's type), announced on
/// the bus. Nothing blocks on them; services consult them before acting.
/// </summary>
public class LockManager
{
    private readonly Dictionary<Type, int> _type_locks = new();
    private readonly Dictionary<string, int> _locks = new();

    [Inject] private EventManager _event_manager = null!;

    /// <summary>True when any type is locked.</summary>
    public bool HasLock => _type_locks.Count > 0;

    public bool IsLocked(Type type) => _type_locks.ContainsKey(type);

    public bool IsLocked<T>() => IsLocked(typeof(T));

    public void Lock(Type type)
    {
        _type_locks[type] = _type_locks.GetValueOrDefault(type) + 1;
        _event_manager.Trigger<Locked>(type);
    }

    public void Lock<T>() => Lock(typeof(T));

    /// <exception cref="ArgumentException">The type is not locked.</exception>
    public void Unlock(Type type, bool isError = false, string? message = null)
    {
        if (!_type_locks.TryGetValue(type, out var count))
            throw new ArgumentException("No lock for type " + type.FullName);
        if (count == 1)
        {
            _type_locks.Remove(type);
            _event_manager.Trigger<Unlocked>(type, false, isError, message);
        }
        else
        {
            _type_locks[type] = count - 1;
            _event_manager.Trigger<Unlocked>(type, true, isError, message);
        }
    }

    public void Unlock<T>(bool isError = false, string? message = null) => Unlock(typeof(T), isError, message);

    /// <summary>Adds a hold to a type that is already locked and returns true; a free type stays free (false).</summary>
    public bool TryLock(Type type)
    {
        if (!_type_locks.TryGetValue(type, out var count))
            return false;
        _type_locks[type] = count + 1;
        return true;
    }

    public bool TryLock<T>() => TryLock(typeof(T));

    [Obsolete("Use IsLocked<T>")]
    public bool IsLocked(string lock_name) => _locks.GetValueOrDefault(lock_name) > 0;

    [Obsolete("Use Lock<T>")]
    public void Lock(string lock_name)
    {
        _locks[lock_name] = _locks.GetValueOrDefault(lock_name) + 1;
        Lock<LockManager>();
    }

    [Obsolete("Use Unlock<T>")]
    public void Unlock(string lock_name)
    {
        if (_locks.GetValueOrDefault(lock_name) <= 0)
            return;
        _locks[lock_name]--;
        Unlock<LockManager>();
    }

    [Obsolete("Use TryLock<T>")]
    public bool TryLock(string lock_name)
    {
        if (_locks.GetValueOrDefault(lock_name) != 0)
            return false;
#pragma warning disable CS0618 // the by-name operations build on each other
        Lock(lock_name);
#pragma warning restore CS0618
        return true;
    }
}
