using Bascule.Engine.Injection;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Game.UI;

namespace Game;

/// <summary>The complaint meter: an image filled by the session's complaint over its maximum, refreshed on enable and on every change.</summary>
public class ComplaintHelper : Component
{
    private Image? _image;
    [Inject] private CombatManager _combat_manager = null!;
    [Inject] private EventManager _event_manager = null!;

    protected override void Awake() => _image = RequiredComponent.Find<Image>(this);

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
