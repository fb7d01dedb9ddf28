using Bascule.Engine.Content;
using Bascule.Engine.Injection;
using Bascule.Engine.Scene;

namespace Game.UI;

/// <summary>A button that asks for the in-app scene <see cref="scene"/>; it listens from its creation until it is destroyed.</summary>
public class SwitchSceneHelper : Component
{
    [ContentRequired] public string scene = "";

    private ButtonHelper? _button;
    private EventManager _event_manager = null!;

    [Inject]
    public void Constructor(EventManager eventManager) => _event_manager = eventManager;

    protected override void Awake()
    {
        _button = RequiredComponent.Find<ButtonHelper>(this);
        _button?.OnClick.AddListener(_on_click);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(_on_click);

    private void _on_click() => _event_manager.Trigger<SwitchScene>(scene);
}
