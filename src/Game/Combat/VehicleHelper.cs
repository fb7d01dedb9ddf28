using System.Numerics;
using Bascule.Engine.Animation;
using Bascule.Engine.Content;
using Bascule.Engine.Injection;
using Bascule.Engine.Paths;
using Bascule.Engine.Physics;
using Bascule.Engine.Rendering;
using Bascule.Engine.Scene;
using Game.Combat.VehicleFSM;
using Game.FSM;

namespace Game;

/// <summary>
/// A car or a boat: the vehicle type it shows, its cruising speed, the complaint it has added and not yet
/// given back, and the colliders blocking it, kept up to date from its forward sensor. Its own state machine
/// does the driving, waiting and dying, on the sensor's events, the path's waypoints and timers: nothing of it
/// runs each frame (the path follower and the sensor's sweep are walked by their systems). The pool dresses it (<see cref="ApplyVehicle"/>), a spawn point sends
/// it on its way (<see cref="ApplyPath"/>), and it is reused, never destroyed.
/// </summary>
public class VehicleHelper : Component, IPooledVehicle
{
    private const string UnusedName = "vehicle_none";
    private const int BlockerRoom = 8;
    private static readonly Vector3 _complaint_sign_offset = new(0f, 30f, 0f);
    private static readonly object?[] _clear_out_args = [true];

    /// <summary>The forward sensor, a trigger child ahead of the body.</summary>
    [ContentRequired] public LookHelper Look = null!;

    /// <summary>The renderer whose material gives the body its colour.</summary>
    public MeshRenderer? Body;

    /// <summary>Shown while the vehicle is happy; may be left out.</summary>
    public SceneObject? smile;

    /// <summary>Car or boat: the one place a vehicle type says which it is; its layers and its horn follow.</summary>
    public VehicleKind kind;

    // The behaviour of a template that brings none of its own.
    private static readonly IVehicleBehaviour _default_behaviour = new DefaultBehaviour();

    [Inject] private CombatManager _combat_manager = null!;
    [Inject] private EventManager _event_manager = null!;
    [Inject] private StateMachine _fsm = null!;
    [Inject] private ProjectInstaller.Settings _settings = null!;
    [Inject] private ContentLibrary _content_library = null!;

    // Switch arguments reused so that handing out a path allocates nothing.
    private readonly object?[] _path_args = new object?[1];
    private VehicleHelper? _previous_blocker;
    private SceneObject? _complaint_sign;
    private bool _complaint_sign_missing;
    private BoxCollider? _collider;
    private PathFollower? _mover;
    private Animator? _animator;

    /// <summary>The vehicle-type row shown; null while the vehicle waits cleared in the pool.</summary>
    public TraficData? VehicleData { get; set; }

    /// <summary>Cruising speed handed to the path follower.</summary>
    public float MaxSpeed { get; set; }

    /// <summary>Complaint added to the session and not yet given back, in table units.</summary>
    public float Complaint { get; set; }

    /// <summary>Colliders blocking the vehicle; one may be listed more than once.</summary>
    public List<BoxCollider> Blockers { get; set; } = new(BlockerRoom);

    /// <summary>The body's material as it was when the vehicle was injected.</summary>
    public Material? DefaultBodyMaterial { get; set; }

    public bool CanMove => Blockers.Count == 0;

    /// <summary>How the vehicle type complains and scores: its template's behaviour component, else the common one.</summary>
    public IVehicleBehaviour Behaviour { get; private set; } = _default_behaviour;

    /// <summary>Whether a complaint tick has come since the vehicle was dressed.</summary>
    public bool Complained { get; set; }

    /// <summary>What the vehicle scored when it last finished its route, scaled as the session counts it.</summary>
    public float LastScore { get; set; }

    // The longest queue followed back to the bridge at its head.
    private const int QueueDepthLimit = 64;

    /// <summary>
    /// The bridge holding the vehicle up: the one whose lane sensor blocks it, or the one holding up the
    /// vehicle it queues behind, however long the queue; null when it waits for no bridge (or moves).
    /// </summary>
    public BridgeHelper? HeldBy()
    {
        var vehicle = this;
        for (var depth = 0; depth < QueueDepthLimit; depth++)
        {
            VehicleHelper? ahead = null;
            var blockers = vehicle.Blockers;
            for (var i = 0; i < blockers.Count; i++)
            {
                var blocker = blockers[i].Object;
                if (blocker.GetComponent<LookHelper>() is not null && blocker.GetComponentInParent<BridgeHelper>() is { } bridge)
                    return bridge;
                ahead ??= blocker.GetComponentInParent<VehicleHelper>();
            }
            if (ahead is null || ahead == vehicle)
                return null;
            vehicle = ahead;
        }
        return null;
    }

    /// <summary>The behaviour state the vehicle is in.</summary>
    internal State? CurrentState => _fsm.CurrentState;

    public BoxCollider Collider => _collider ??= _required<BoxCollider>();

    public PathFollower Mover => _mover ??= _required<PathFollower>();

    public Animator Animator => _animator ??= _required<Animator>();

    /// <summary>
    /// The sign shown above a complaining vehicle, made from the settings' template on first use; null, with
    /// one error logged, when that template cannot be loaded.
    /// </summary>
    public SceneObject? ComplaintSign
    {
        get
        {
            if (_complaint_sign is null && !_complaint_sign_missing)
                _complaint_sign = _create_complaint_sign();
            return _complaint_sign;
        }
    }

    public bool Smile
    {
        get => smile is not null && smile.ActiveSelf;
        set => smile?.SetActive(value);
    }

    /// <summary>Wiring, once, when the container injects the vehicle; the sensor listeners come before any state's.</summary>
    [Inject]
    public void Constuctor()
    {
        DefaultBodyMaterial = Body?.Material;
        Behaviour = Object.GetComponent<IVehicleBehaviour>() ?? _default_behaviour;
        var car = kind == VehicleKind.Car;
        _put_on_layer(Object, car ? "Cars" : "Boats");
        _put_on_layer(Look.Object, car ? "CarLooks" : "BoatLooks");
        _event_manager.Attach<OnVehicleDead>(_on_vehicle_dead);
        Look.OnEnter.AddListener(_on_collision_enter);
        Look.OnExit.AddListener(_on_collision_exit);
        _fsm.SetStrict(false)
            .Add(new InitState(this))
            .Add(new BeginPathState(this))
            .Add(new DeathState(this))
            .Add(new IdleState(this))
            .Add(new MoveState(this));
    }

    /// <summary>Shows <paramref name="data"/>'s vehicle type and starts the vehicle afresh.</summary>
    public void ApplyVehicle(TraficData data)
    {
        VehicleData = data;
        Object.Name = _combat_manager.VehicleName(data.Id);
        _previous_blocker = null;
        _fsm.SwitchState<InitState>();
    }

    /// <summary>Forgets the row and the blockers and ends the vehicle without score or refund.</summary>
    public void ClearVehicle()
    {
        VehicleData = null;
        Object.Name = UnusedName;
        _previous_blocker = null;
        Blockers = new List<BoxCollider>(BlockerRoom);
        _fsm.SwitchState<DeathState>(_clear_out_args);
    }

    /// <summary>Sends the vehicle along <paramref name="path"/>.</summary>
    public void ApplyPath(WaypointPath path)
    {
        _path_args[0] = path;
        try
        {
            _fsm.SwitchState<BeginPathState>(_path_args);
        }
        finally
        {
            _path_args[0] = null;
        }
    }

    public bool IsCar() => kind == VehicleKind.Car;

    protected override void OnDestroy()
    {
        _event_manager.Detach<OnVehicleDead>(_on_vehicle_dead);
        Look.OnEnter.RemoveListener(_on_collision_enter);
        Look.OnExit.RemoveListener(_on_collision_exit);
    }

    private void _on_vehicle_dead(object? vehicle)
    {
        if (vehicle is VehicleHelper dead)
            Blockers.Remove(dead.Collider);
    }

    private void _on_collision_enter(BoxCollider other)
    {
        VehicleHelper? blocker = null;
        if (other.Object.GetComponent<LookHelper>() is not null)
            blocker = other.Object.GetComponentInParent<VehicleHelper>();
        if (blocker is null)
        {
            blocker = other.Object.GetComponent<VehicleHelper>();
            // A leader met twice in a row sets the pace.
            if (blocker is not null && blocker == _previous_blocker)
                MaxSpeed = blocker.MaxSpeed;
            _previous_blocker = blocker;
        }
        // Never wait for a vehicle that is waiting for this one.
        if (blocker is not null && (blocker.Blockers.Contains(Collider) || blocker.Blockers.Contains(Look.Collider)))
            return;
        if (blocker is null && _combat_manager.HelpHighlight == CombatManager.HelpStateEnum.Init)
            _combat_manager.HelpHighlight = CombatManager.HelpStateEnum.WaitHighlight;
        Blockers.Add(other);
    }

    private void _on_collision_exit(BoxCollider other) => Blockers.Remove(other);

    private SceneObject? _create_complaint_sign()
    {
        SceneObject? template = null;
        try
        {
            template = _content_library.LoadTemplate(_settings.PatrolComplaintPrefab);
        }
        catch (Exception e) when (e is ArgumentException or ContentException)
        {
            // A name that is no content path, or a broken file, gives no sign (the log said so at start).
        }
        if (template is null)
        {
            _complaint_sign_missing = true;
            World.Log.Error("Complaint sign '" + _settings.PatrolComplaintPrefab + "' not found");
            return null;
        }
        var sign = template.Clone(true);
        sign.SetParent(Object);
        sign.Transform.LocalPosition = _complaint_sign_offset;
        return sign;
    }

    private void _put_on_layer(SceneObject target, string layer)
    {
        var index = World.Physics.Layers.IndexOf(layer);
        if (index >= 0)
            target.Layer = index;
        else
            World.Log.Error("Vehicle " + Object.Name + ": physics layer '" + layer + "' not found");
    }

    private T _required<T>() where T : Component =>
        Object.GetComponent<T>() ?? throw new InvalidOperationException("The vehicle " + Object + " needs a " + typeof(T).Name + " on its object");

    private sealed class DefaultBehaviour : IVehicleBehaviour;
}
