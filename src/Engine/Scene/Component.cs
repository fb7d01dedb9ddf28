namespace Bascule.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. Callbacks: <see cref="Awake"/> once, when the object is first
/// active in the scene (after injection); <see cref="OnEnable"/>/<see cref="OnDisable"/> as it turns on and
/// off; <see cref="Start"/> on its first frame; <see cref="Update"/>, <see cref="FixedUpdate"/> and
/// <see cref="LateUpdate"/> while on; <see cref="OnDestroy"/> when destroyed after having woken.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject Object { get; internal set; } = null!;

    public Transform Transform => Object.Transform;

    public World World => Object.World;

    /// <summary>The component's own switch; it runs only while enabled and its object is active in the scene.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            if (IsAwake && Object.ActiveInHierarchy)
                SetOn(value);
        }
    }

    public bool IsActiveAndEnabled => IsOn;

    public bool IsDestroyed { get; internal set; }

    internal bool IsAwake { get; private set; }

    internal bool IsOn { get; private set; }

    internal bool IsStarted { get; set; }

    internal int Order { get; set; }

    /// <summary>A number no other component of the world has, for names that must tell components apart.</summary>
    public int InstanceId => Order;

    /// <summary>Which per-frame callbacks this component's type overrides.</summary>
    internal OverriddenCallbacks.Kinds Callbacks { get; private set; }

    internal bool IsPendingDestroy { get; set; }

    internal bool IsQueuedForStart { get; set; }

    /// <summary>Routines and tweens that end with this component; null until it owns some.</summary>
    internal OwnedWork? Work { get; set; }

    protected internal virtual void Awake() { }

    protected internal virtual void OnEnable() { }

    protected internal virtual void Start() { }

    protected internal virtual void Update() { }

    protected internal virtual void FixedUpdate() { }

    protected internal virtual void LateUpdate() { }

    protected internal virtual void OnDisable() { }

    protected internal virtual void OnDestroy() { }

    internal void WakeUp()
    {
        if (IsAwake || IsDestroyed)
            return;
        IsAwake = true;
        Callbacks = OverriddenCallbacks.Of(GetType());
        Object.World.Register(this);
        Awake();
    }

    internal void SetOn(bool on)
    {
        if (IsOn == on || IsDestroyed)
            return;
        IsOn = on;
        if (this is UI.IImmediateGui gui)
            Object.World.UI.SetGuiOn(gui, on);
        if (on && !IsStarted)
            Object.World.QueueStart(this);
        if (on)
            OnEnable();
        else
            OnDisable();
    }

    /// <summary>Called by the cloner on a fresh copy, so it starts its own lifecycle.</summary>
    internal void ResetLifecycle()
    {
        IsAwake = false;
        IsOn = false;
        IsStarted = false;
        IsDestroyed = false;
        IsPendingDestroy = false;
        IsQueuedForStart = false;
        Work = null;
    }
}
