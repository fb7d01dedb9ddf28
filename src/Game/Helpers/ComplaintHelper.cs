using Bascule.Engine.Injection;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;

namespace Game;

/// <summary>The complaint meter: an image filled by the session's complaint over its maximum, refreshed on enable and on every change.</summary>
public class ComplaintHelper : Component
{
    private Image? _image;
    private CombatManager _combat_manager = null!;
    private EventManager _event_manager = null!;

    [Inject]
    public void Constructor(CombatManager combatManager, EventManager eventManager)
    {
        _combat_manager = combatManager;
        _event_manager = eventManager;
    }

    protected override void Awake()
    {
        _image = Object.GetComponent<Image>();
        if (_image is null)
            World.Log.Error("The complaint meter on " + Object + " needs an Image on its object");
    }

    protected override void OnEnable()
    {
        _event_manager.Attach<OnCombatChanged>(_on_combat_changed);
        _on_combat_changed();
    }

    protected override void OnDisable() => _event_manager.Detach<OnCombatChanged>(_on_combat_changed);

    private void _on_combat_changed()
    {
        if (_image is not null)
            _image.FillAmount = _combat_manager.Complaint / Constants.MaxComplaint;
    }
}
