using System.Numerics;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Paths;

/// <summary>
/// Moves its object along a <see cref="WaypointPath"/> at <see cref="Speed"/> units per second of scaled game
/// time, turned to look along the segment it travels (+Z forward, +Y up). It starts at the first waypoint;
/// each waypoint counts as reached when the follower gets there (the first one on its first moving frame),
/// calls the listeners of that index once, and the time left over carries on along the next segment.
/// The world's <see cref="PathFollowerSystem"/> moves the enabled followers each frame.
/// </summary>
public sealed class PathFollower : Component
{
    private readonly List<(int Index, Action Listener)> _listeners = new();
    private readonly List<Action> _calling = new();
    private WaypointPath? _path;
    private float _speed = 1f;
    private int _next;
    private float _along;
    private float _travelledBefore;
    private bool _paused;
    private int _restarts;

    public WaypointPath? Path => _path;

    /// <summary>Units per second; a change while moving applies from now on, the current frame's rest included.</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "A follower's speed must be a finite number of zero or more");
            _speed = value;
        }
    }

    public int WaypointCount => _path?.Count ?? 0;

    /// <summary>The waypoint the follower heads for; <see cref="WaypointCount"/> once the last one is reached.</summary>
    public int NextWaypoint => _next;

    /// <summary>Distance covered along the path since it started.</summary>
    public float DistanceTravelled => _travelledBefore + _along;

    public bool IsPaused => _paused;

    /// <summary>Whether the last waypoint has been reached.</summary>
    public bool IsFinished => _path is not null && _next >= _path.Count;

    /// <summary>Whether the follower goes on moving when time passes (a path, not paused, not finished).</summary>
    public bool IsMoving => _path is not null && !_paused && !IsFinished;

    /// <summary>Stops any current movement, puts the object on the path's first waypoint and starts along it.</summary>
    public void SetPath(WaypointPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        _path = path;
        Restart();
    }

    /// <summary>Starts the current path again from its first waypoint.</summary>
    public void Restart()
    {
        if (_path is null)
            throw new InvalidOperationException($"The follower on '{Object.Path}' has no path to start");
        _next = 0;
        _along = 0f;
        _travelledBefore = 0f;
        _paused = false;
        _restarts++;
        Place();
    }

    /// <summary>Stops where the follower is, until <see cref="Resume"/>.</summary>
    public void Pause() => _paused = true;

    /// <summary>Goes on from exactly where <see cref="Pause"/> stopped.</summary>
    public void Resume() => _paused = false;

    /// <summary>Calls <paramref name="listener"/> each time the follower reaches waypoint <paramref name="index"/>.</summary>
    public void AddWaypointListener(int index, Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add((index, listener));
        // Room to call every listener at once, so that reaching a waypoint allocates nothing.
        _calling.EnsureCapacity(_listeners.Count);
    }

    /// <summary>Removes one registration of <paramref name="listener"/> at <paramref name="index"/>; false when there was none.</summary>
    public bool RemoveWaypointListener(int index, Action listener) => _listeners.Remove((index, listener));

    protected internal override void OnEnable() => World.Followers.Add(this);

    protected internal override void OnDisable() => World.Followers.Remove(this);

    /// <summary>Moves on by <paramref name="seconds"/> of game time; the followers' system calls it each frame.</summary>
    internal void Advance(float seconds)
    {
        var path = _path;
        if (path is null || _paused || seconds <= 0f || _speed <= 0f || IsFinished)
            return;
        var restarts = _restarts;
        while (true)
        {
            var end = path.GetWorldPoint(_next);
            var start = _next == 0 ? end : path.GetWorldPoint(_next - 1);
            var length = Vector3.Distance(start, end);
            var step = _speed * seconds;
            if (_along + step < length)
            {
                _along += step;
                Pose(start, end, _along);
                return;
            }
            seconds = MathF.Max(0f, seconds - (length - _along) / _speed);
            _travelledBefore += length;
            _along = 0f;
            var reached = _next++;
            Place();
            Notify(reached);
            if (_restarts != restarts || _paused || _speed <= 0f || IsFinished)
                return;
        }
    }

    /// <summary>Poses the object at its place on the path, looking along the segment it is on.</summary>
    private void Place()
    {
        var path = _path!;
        var count = path.Count;
        if (count == 0)
            return;
        if (count == 1)
        {
            Transform.Position = path.GetWorldPoint(0);
            return;
        }
        // Before the first waypoint the object looks along the first segment; past the last, along the last.
        var segment = Math.Clamp(_next, 1, count - 1);
        Pose(path.GetWorldPoint(segment - 1), path.GetWorldPoint(segment), _next == 0 ? 0f : _next >= count ? float.PositiveInfinity : _along);
    }

    /// <summary>Puts the object <paramref name="along"/> units from start towards end (at most at end), looking that way.</summary>
    private void Pose(Vector3 start, Vector3 end, float along)
    {
        var span = end - start;
        var length = span.Length();
        if (length <= 1e-6f)
        {
            Transform.Position = end;
            return;
        }
        var direction = span / length;
        Transform.Position = along >= length ? end : start + direction * along;
        Transform.Rotation = Transform.LookRotation(direction, Vector3.UnitY);
    }

    private void Notify(int index)
    {
        _calling.Clear();
        foreach (var (at, listener) in _listeners)
        {
            if (at == index)
                _calling.Add(listener);
        }
        // A listener removed by an earlier one in this round is not called.
        foreach (var listener in _calling)
        {
            if (_listeners.Contains((index, listener)))
                listener();
        }
    }
}
