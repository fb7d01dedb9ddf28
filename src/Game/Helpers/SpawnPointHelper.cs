using Bascule.Engine;
using Bascule.Engine.Content;
using Bascule.Engine.Coroutines;
using Bascule.Engine.Injection;
using Bascule.Engine.Physics;
using Bascule.Engine.Scene;
using Game.Data;

namespace Game;

/// <summary>
/// Where traffic enters a level. When its level's play begins it runs one chain of timed attempts per spawn
/// group of its row: each attempt, while nothing stands in its trigger area, takes a vehicle of the group's
/// traffic group from the pool and sends it along a route of the group's route group; then the next attempt
/// is drawn from the group's current interval. The chains end with the group's lifetime, the level or the
/// game; a failing attempt reports its error and ends its own group only.
/// </summary>
public partial class SpawnPointHelper : Component, ISpawnPoint, ITriggerHandler
{
    /// <summary>The spawn point's row in the spawn-point table.</summary>
    public int Id;

    [Inject] private ConfigManager _config_manager = null!;
    [Inject] private CombatManager _combat_manager = null!;
    [Inject] private EventManager _event_manager = null!;
    [Inject] private Scheduler _scheduler = null!;
    [Inject] private RandomSource _random = null!;

    private readonly List<SpawnInfo> _spawns = new();
    private readonly List<BoxCollider> _current_collisions = new();
    private string? _level_id;

    public bool IsActive { get; private set; }

    /// <summary>The running groups.</summary>
    public IReadOnlyList<SpawnInfo> Spawns => _spawns;

    /// <summary>
    /// The group that sends a vehicle out next, and in how many seconds of game time; null while the point is
    /// not sending.
    /// </summary>
    public (SpawnGroupData Group, float Seconds)? NextSpawn()
    {
        if (!IsActive)
            return null;
        SpawnInfo? next = null;
        for (var i = 0; i < _spawns.Count; i++)
        {
            if (next is null || _spawns[i].NextAt < next.NextAt)
                next = _spawns[i];
        }
        return next is null ? null : (next.Data, (float)Math.Max(0.0, next.NextAt - World.Clock.Time));
    }

    /// <summary>Finds its level by the nearest level object around it and listens for the level's play and end.</summary>
    [Inject]
    public void Constructor()
    {
        _level_id = Object.GetComponentInParent<LevelHelper>()?.Object.Name;
        _event_manager.Attach<OnLevelStarted>(_on_level_started);
        _event_manager.Attach<OnLevelEnd>(_on_level_end);
        _event_manager.Attach<OnGameover>(_on_gameover);
    }

    /// <summary>
    /// Multiplies the interval bounds of every running group; the next re-arm uses them. Bounds grown past the
    /// longest time a table may give stay at it, so that steps upon steps never make a pause endless.
    /// </summary>
    public void AddSpawnCoefficient(float min, float max)
    {
        for (var i = 0; i < _spawns.Count; i++)
        {
            _spawns[i].SpawnRateMin = Math.Min(_spawns[i].SpawnRateMin * min, ValidValues.MaxSeconds);
            _spawns[i].SpawnRateMax = Math.Min(_spawns[i].SpawnRateMax * max, ValidValues.MaxSeconds);
        }
    }

    public void OnTriggerBegin(BoxCollider other) => _current_collisions.Add(other);

    public void OnTriggerEnd(BoxCollider other) => _current_collisions.Remove(other);

    protected override void Awake()
    {
        if (Object.GetComponent<BoxCollider>() is null)
            throw new InvalidOperationException("The spawn point on " + Object + " needs a BoxCollider on its object");
    }

    protected override void OnDestroy()
    {
        _event_manager.Detach<OnLevelStarted>(_on_level_started);
        _event_manager.Detach<OnLevelEnd>(_on_level_end);
        _event_manager.Detach<OnGameover>(_on_gameover);
    }

    private void _on_level_started()
    {
        if (_combat_manager.CurrentLevel?.Id != _level_id)
            return;
        var row = TableRows.First(_config_manager.SpawnsData, static row => row.Id, Id);
        if (row is null)
        {
            World.Log.Error(string.Format("Spawn point {0} not found", Id));
            return;
        }
        _current_collisions.Clear();
        IsActive = true;
        foreach (var group in row.SpawnGroups)
        {
            var info = new SpawnInfo(group);
            info.Tick = () => _spawn_tick(info);
            info.End = () => _end_group(info);
            info.Routines.Add(_scheduler.Delay(group.Delay, info.Tick));
            info.NextAt = World.Clock.Time + group.Delay;
            if (group.Lifetime > 0f)
                info.Routines.Add(_scheduler.Delay(group.Lifetime, info.End));
            _spawns.Add(info);
        }
    }

    private void _on_level_end() => _stop();

    private void _on_gameover() => _stop();

    private void _stop()
    {
        IsActive = false;
        for (var i = 0; i < _spawns.Count; i++)
            _cancel(_spawns[i]);
        _spawns.Clear();
    }

    private void _spawn_tick(SpawnInfo info)
    {
        if (!IsActive || !Object.ActiveInHierarchy)
            return;
        if (_current_collisions.Count == 0 && !_try_spawn(info.Data))
            return;
        _forget_finished(info.Routines);
        var pause = _random.Range(info.SpawnRateMin, info.SpawnRateMax);
        info.Routines.Add(_scheduler.Delay(pause, info.Tick));
        info.NextAt = World.Clock.Time + pause;
    }

    // Calls that have run are dropped, so a long level does not grow the list.
    private void _forget_finished(List<RoutineHandle> routines)
    {
        for (var i = routines.Count - 1; i >= 0; i--)
        {
            if (!_scheduler.IsValid(routines[i]))
                routines.RemoveAt(i);
        }
    }

    // The route is found before the vehicle is taken, so a missing route leaves no vehicle standing without one.
    private bool _try_spawn(SpawnGroupData group)
    {
        try
        {
            var routes = TableRows.First(_config_manager.RoutesGroupsData, static row => row.Id, group.RouteGroup) ?? throw new ArgumentException(string.Format("Route group {0} not found", group.RouteGroup));
            var path = _combat_manager.GetPath(routes.RouteId.RandomValue(_random) ?? "");
            _combat_manager.Spawn(group.TrafficGroup).ApplyPath(path);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or ContentException)
        {
            World.Log.Error(e.Message);
            return false;
        }
    }

    private void _end_group(SpawnInfo info)
    {
        _cancel(info);
        // By reference: List.Remove would make the type's equality comparer the first time a group ends.
        for (var i = 0; i < _spawns.Count; i++)
        {
            if (ReferenceEquals(_spawns[i], info))
            {
                _spawns.RemoveAt(i);
                return;
            }
        }
    }

    private void _cancel(SpawnInfo info)
    {
        foreach (var handle in info.Routines)
        {
            if (_scheduler.IsValid(handle))
                _scheduler.Kill(handle);
        }
        info.Routines.Clear();
    }
}
