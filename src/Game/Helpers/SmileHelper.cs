using Bascule.Engine.Physics;
using Bascule.Engine.Scene;

namespace Game;

/// <summary>
/// A smile zone: a vehicle whose body enters its sensor turns its smile on, until its next route begins. A
/// vehicle's forward sensor entering the zone does nothing.
/// </summary>
public class SmileHelper : Component
{
    private readonly Action<BoxCollider> _on_collision_enter;
    private LookHelper _look = null!;

    public SmileHelper() => _on_collision_enter = _collision_enter;

    protected override void Awake() =>
        _look = Object.GetComponent<LookHelper>()
            ?? throw new InvalidOperationException("The smile zone on " + Object + " needs a LookHelper on its object");

    protected override void OnEnable() => _look.OnEnter.AddListener(_on_collision_enter);

    protected override void OnDisable() => _look.OnEnter.RemoveListener(_on_collision_enter);

    private static void _collision_enter(BoxCollider other)
    {
        if (other.Object.GetComponent<VehicleHelper>() is { } vehicle)
            vehicle.Smile = true;
    }
}
