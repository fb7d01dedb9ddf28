using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Game.UI;

namespace Game;

/// <summary>A control on one button of its own object: it listens to the button's click while enabled.</summary>
public abstract class ButtonClickHelper : Component
{
    private Button? _button;

    /// <summary>The button on this object, once awake; null when it has none.</summary>
    protected Button? Button => _button;

    protected abstract void OnButtonClick();

    protected override void Awake() => _button = RequiredComponent.Find<Button>(this);

    protected override void OnEnable() => _button?.OnClick.AddListener(OnButtonClick);

    protected override void OnDisable() => _button?.OnClick.RemoveListener(OnButtonClick);
}
