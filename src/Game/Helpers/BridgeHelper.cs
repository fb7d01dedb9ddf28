using System.Numerics;
using Bascule.Engine.Animation;
using Bascule.Engine.Content;
using Bascule.Engine.Injection;
using Bascule.Engine.Physics;
using Bascule.Engine.Rendering;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Game.Data;

namespace Game;

/// <summary>
/// A drawbridge, the player's control on the board. A tap raises a lowered bridge or lowers a raised one;
/// while traffic is on the lane it would close, or while it moves, the tap is kept pending (the marker shows)
/// and carried out once the bridge is free, and a second tap forgets it. The bridge gates traffic only
/// through its sensors: down, the land sensor is ignorable and the water sensor is not; up, the other way
/// round. The animator's controller has the bools "up", "highlight" and "tutorial", the lowered rest state
/// "down", the state "spawn", and clip events calling <see cref="OnStateEnd"/> when a raise or a lowering ends.
/// While the tutorial locks the bridge, its click sensor and its own box, the tap target, are off, so taps
/// pass through it.
/// </summary>
public class BridgeHelper : Component
{
    public const string UpParameter = "up";
    public const string HighlightParameter = "highlight";
    public const string TutorialParameter = "tutorial";
    public const string DownState = "down";
    public const string SpawnState = "spawn";

    // Contacts each lane sensor has room for from the start: a queue across the roadway or the boat lane.
    private const int LaneContactRoom = 32;

    /// <summary>The bridge's row in the bridge table.</summary>
    public int id;

    /// <summary>While the tutorial runs, the bridge stays locked as long as the tutorial step is below this.</summary>
    public int minimumTutorialStep;

    /// <summary>Marker shown while a tap waits to be carried out; its active state is the pending flag.</summary>
    [ContentRequired] public SceneObject delayedActionContainer = null!;

    /// <summary>Click sensor; off while the tutorial locks the bridge.</summary>
    [ContentRequired] public LookHelper clickLook = null!;

    /// <summary>Covers the roadway on the bridge.</summary>
    [ContentRequired] public LookHelper landLook = null!;

    /// <summary>Covers the boat lane under the bridge.</summary>
    [ContentRequired] public LookHelper waterLook = null!;

    private ConfigManager _config_manager = null!;
    private CombatManager _combat_manager = null!;
    private EventManager _event_manager = null!;
    private BridgeData? _bridge_data;
    private bool _switch_state;
    private bool _missing_pace_logged;
    private Animator _animator = null!;
    private BoxCollider _tap_target = null!;
    private Transform? _leaf;

    // The two state properties are the bridge's own to write: content and clones neither set nor copy them.

    /// <summary>Whether a tap is waiting to be carried out.</summary>
    public bool DelayedAction
    {
        get => delayedActionContainer.ActiveSelf;
        private set => delayedActionContainer.SetActive(value);
    }

    /// <summary>Whether a tap made while the session was paused waits for the resume.</summary>
    public bool IsQueued { get; private set; }

    /// <summary>Whether the tutorial keeps the bridge shut to taps for now.</summary>
    public bool IsLocked => !_tap_target.Enabled;

    /// <summary>Up: boats pass and cars stop. Setting it switches both sensors at once, then the animation.</summary>
    public bool IsUp
    {
        get => _animator.GetBool(UpParameter);
        private set
        {
            // The lane now open to traffic turns ignorable, so its vehicles drive through; the shut one is seen and stops them.
            landLook.Ignorable = !value;
            waterLook.Ignorable = value;
            _animator.SetBool(UpParameter, value);
        }
    }

    /// <summary>How long a disarmed tap shows "cancelled", in seconds of game time.</summary>
    public const float CancelledShownSeconds = 1.5f;

    // How far out along a lane the waiting counts are shown, in the bridge's own units.
    private const float WaitingAnchorReach = 10f;

    private double _cancelled_at = double.NegativeInfinity;

    /// <summary>Vehicles waiting for this bridge on each side of it, as of this frame (queues behind them included).</summary>
    public int WaitingBefore { get; private set; }

    /// <inheritdoc cref="WaitingBefore"/>
    public int WaitingAfter { get; private set; }

    /// <summary>The complaint the vehicles waiting for this bridge hold now, in table units: what its ring shows.</summary>
    public float ComplaintHeld { get; private set; }

    /// <summary>The complaint vehicles added while waiting for this bridge since the level started.</summary>
    public float ComplaintCaused { get; private set; }

    /// <summary>Whether a tap was disarmed by a second one within the last <see cref="CancelledShownSeconds"/>.</summary>
    public bool RecentlyCancelled => World.Clock.Time - _cancelled_at < CancelledShownSeconds;

    /// <summary>Whether the vehicles a pending tap waits for are cars (the bridge is down) rather than boats.</summary>
    public bool PendingWaitsForCars => !IsUp;

    /// <summary>Forgets this frame's waiting counts, before they are counted again.</summary>
    public void ClearWaiting()
    {
        WaitingBefore = 0;
        WaitingAfter = 0;
        ComplaintHeld = 0f;
    }

    /// <summary>Counts <paramref name="vehicle"/> as waiting for this bridge, on its side: along the road for a car, along the river for a boat.</summary>
    public void CountWaiting(VehicleHelper vehicle)
    {
        var local = Transform.InverseTransformPoint(vehicle.Transform.Position);
        if ((vehicle.IsCar() ? local.Z : local.X) < 0f)
            WaitingBefore++;
        else
            WaitingAfter++;
        ComplaintHeld += vehicle.Complaint;
    }

    /// <summary>Adds complaint a vehicle waiting for this bridge has just made.</summary>
    public void AddComplaintCaused(float amount) => ComplaintCaused += amount;

    /// <summary>Where the waiting count of a side is shown: out along the lane whose traffic waits (the road while up, the river while down).</summary>
    public Vector3 WaitingAnchor(bool after)
    {
        var reach = after ? WaitingAnchorReach : -WaitingAnchorReach;
        return Transform.TransformPoint(IsUp ? new Vector3(0f, 0f, reach) : new Vector3(reach, 0f, 0f));
    }

    /// <summary>Whether a tap reaches the bridge now: the tutorial has not locked it.</summary>
    public bool Tappable => _tap_target.Enabled && Object.ActiveInHierarchy;

    /// <summary>
    /// The screen rectangle around the bridge as <paramref name="camera"/> shows it: its tap box and its deck's
    /// leaf, wherever the leaf stands, so a raised leaf is part of it.
    /// </summary>
    public Rect ScreenExtent(Camera camera)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var box = _tap_target.Bounds;
        for (var corner = 0; corner < 8; corner++)
        {
            var local = new Vector3((corner & 1) == 0 ? -0.5f : 0.5f, (corner & 2) == 0 ? -0.5f : 0.5f, (corner & 4) == 0 ? -0.5f : 0.5f);
            Include(box.Center + local * box.Size);
            if (_leaf is not null)
                Include(_leaf.TransformPoint(local));
        }
        return new Rect(min, max - min);

        void Include(Vector3 world)
        {
            var screen = camera.WorldToScreenPoint(world);
            min = Vector2.Min(min, new Vector2(screen.X, screen.Y));
            max = Vector2.Max(max, new Vector2(screen.X, screen.Y));
        }
    }

    /// <summary>The sensor of the lane a switch would close: the roadway while down, the boat lane while up.</summary>
    public LookHelper ClosingLane => IsUp ? waterLook : landLook;

    /// <summary>The sensor of the lane a switch would open, where the traffic waiting for the bridge stands.</summary>
    public LookHelper OpeningLane => IsUp ? landLook : waterLook;

    /// <summary>Reported contacts on <see cref="ClosingLane"/>: the vehicles a switch has to wait for.</summary>
    public int CollisionCount => ClosingLane.Collisions.Count;

    /// <summary>
    /// Whether traffic holds the lane a switch would close. Every contact its sensor reports counts: a vehicle's
    /// body on the lane, and a vehicle's forward sensor reaching onto it, so a car about to drive onto the
    /// lowered bridge blocks a raise as a boat about to pass under the raised one blocks a lowering. Which
    /// layers reach a lane sensor is the layers file's (cars and their sensors the roadway, boats and theirs
    /// the boat lane); the lane sensors' own ignorable flags tell the vehicles whether to stop and do not
    /// enter the count.
    /// </summary>
    public bool LaneBusy => CollisionCount > 0;

    /// <summary>Whether traffic waits on the lane a switch would open: someone wants the bridge switched.</summary>
    public bool TrafficWaiting => OpeningLane.Collisions.Count > 0;

    /// <summary>Whether a tap switches the bridge at once: it is not moving and its closing lane is free.</summary>
    public bool CanSwitchNow => !_switch_state && !LaneBusy;

    [Inject]
    public void Constructor(ConfigManager configManager, CombatManager combatManager, EventManager eventManager)
    {
        _config_manager = configManager;
        _combat_manager = combatManager;
        _event_manager = eventManager;
        _event_manager.Attach<ConfigsLoaded>(_on_configs_loaded);
    }

    /// <summary>
    /// The tap. Clears the help highlight; with traffic on the open lane or an animation under way it arms or
    /// disarms the pending switch; otherwise it sets the animation's pace and switches <see cref="IsUp"/>.
    /// </summary>
    public void SwitchState()
    {
        if (_combat_manager.HelpHighlight != CombatManager.HelpStateEnum.Done)
        {
            _combat_manager.HelpHighlight = CombatManager.HelpStateEnum.Done;
            _animator.SetBool(HighlightParameter, false);
        }
        if (!CanSwitchNow)
        {
            DelayedAction = !DelayedAction;
            if (!DelayedAction)
                _cancelled_at = World.Clock.Time;
            _event_manager.Trigger<Game_PlaySound>(DelayedAction ? "bridgepending" : "bridgecancel");
            return;
        }
        _event_manager.Trigger<Game_PlaySound>("bridgestart");
        _switch_state = true;
        _animator.Speed = _speed(rising: _animator.CurrentStateName == DownState);
        IsUp = !IsUp;
    }

    /// <summary>
    /// The player's tap, by pointer, key or pad. While the session is paused it is queued, shown, and carried
    /// out on resume (a second tap while paused takes it back); a bridge the tutorial locks takes none.
    /// </summary>
    public void Tap()
    {
        if (IsLocked)
            return;
        _event_manager.Trigger<Game_PlaySound>("bridgetap");
        if (_combat_manager.IsPaused)
        {
            IsQueued = !IsQueued;
            return;
        }
        SwitchState();
    }

    /// <summary>Called by the animation at the end of a raise or a lowering; runs a pending tap.</summary>
    public void OnStateEnd()
    {
        if (_switch_state)
            _event_manager.Trigger<Game_PlaySound>("bridgeend");
        _switch_state = false;
        if (!DelayedAction)
            return;
        DelayedAction = false;
        SwitchState();
    }

    protected override void Awake()
    {
        _animator = Object.GetComponent<Animator>()
            ?? throw new InvalidOperationException("The bridge on " + Object + " needs an Animator on its object");
        _tap_target = Object.GetComponent<BoxCollider>()
            ?? throw new InvalidOperationException("The bridge on " + Object + " needs a BoxCollider on its object, its tap target");
        _leaf = Object.Find("deck/leaf")?.Transform;
        delayedActionContainer.SetActive(false);
        landLook.Reserve(LaneContactRoom);
        waterLook.Reserve(LaneContactRoom);
    }

    protected override void OnEnable()
    {
        landLook.OnExit.AddListener(_on_collision_exit);
        waterLook.OnExit.AddListener(_on_collision_exit);
        _event_manager.Attach<OnLevelStart>(_on_level_start);
        _event_manager.Attach<OnTutorialStepChanged>(_on_tutorial_step_changed);
        _event_manager.Attach<OnHelpHighlightChanged>(_on_help_highlight_changed);
        _event_manager.Attach<OnPause>(_on_pause);
    }

    protected override void OnDisable()
    {
        landLook.OnExit.RemoveListener(_on_collision_exit);
        waterLook.OnExit.RemoveListener(_on_collision_exit);
        _event_manager.Detach<OnLevelStart>(_on_level_start);
        _event_manager.Detach<OnTutorialStepChanged>(_on_tutorial_step_changed);
        _event_manager.Detach<OnHelpHighlightChanged>(_on_help_highlight_changed);
        _event_manager.Detach<OnPause>(_on_pause);
    }

    protected override void OnDestroy() => _event_manager?.Detach<ConfigsLoaded>(_on_configs_loaded);

    // A bridge without its row (the layout check at start reports it) moves at speed 1 and says so when tapped.
    private void _on_configs_loaded() => _bridge_data = TableRows.First(_config_manager.BridgesData, static row => row.Id, id);

    private void _on_level_start()
    {
        ComplaintCaused = 0f;
        _cancelled_at = double.NegativeInfinity;
        ClearWaiting();
        IsUp = false;
        DelayedAction = false;
        IsQueued = false;
        _switch_state = false;
        _update_tutorial();
        _animator.Play(SpawnState);
    }

    private void _on_pause()
    {
        if (_combat_manager.IsPaused || !IsQueued)
            return;
        IsQueued = false;
        // The session's end unpauses too, with the HUD already gone: the queue is dropped then.
        if (!_combat_manager.HideUI)
            SwitchState();
    }

    private void _on_tutorial_step_changed() => _update_tutorial();

    private void _update_tutorial()
    {
        var locked = _combat_manager.IsTutorial && _combat_manager.TutorialStep < minimumTutorialStep;
        clickLook.Enabled = !locked;
        _tap_target.Enabled = !locked;
        _animator.SetBool(TutorialParameter, locked);
    }

    private void _on_help_highlight_changed() =>
        _animator.SetBool(HighlightParameter, _combat_manager.HelpHighlight == CombatManager.HelpStateEnum.WaitHighlight);

    private void _on_collision_exit(BoxCollider other)
    {
        if (!DelayedAction || !CanSwitchNow)
            return;
        DelayedAction = false;
        SwitchState();
    }

    /// <summary>
    /// 1 / the table's pace for the move about to start. A bridge without a row, or with a pace that is not
    /// above zero, moves at speed 1, and says so once.
    /// </summary>
    private float _speed(bool rising)
    {
        var pace = _bridge_data is null ? 0f : rising ? _bridge_data.UpSpeed : _bridge_data.DownSpeed;
        if (pace > 0f && float.IsFinite(1f / pace))
            return 1f / pace;
        if (!_missing_pace_logged)
        {
            _missing_pace_logged = true;
            World.Log.Warning(_bridge_data is null
                ? string.Format("Bridge {0} has no row in the bridge table; it moves at speed 1", id)
                : string.Format("Bridge {0} has no pace above zero in the bridge table; it moves at speed 1", id));
        }
        return 1f;
    }
}
