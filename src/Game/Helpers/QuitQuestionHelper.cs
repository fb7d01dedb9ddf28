using Bascule.Engine.Injection;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Game.UI;

namespace Game;

/// <summary>
/// A main menu text that turns into the back key's "Quit?" while it is asked, and back into its own text
/// when it is not; a click on it while it asks quits.
/// </summary>
public class QuitQuestionHelper : Component, IPointerClickHandler
{
    [Inject] private CombatManager _combat_manager = null!;
    [Inject] private EventManager _event_manager = null!;

    private Text? _label;
    private string _own_text = "";

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_combat_manager.BackQuestion == CombatManager.QuitQuestion)
            _combat_manager.Quit();
    }

    protected override void Awake()
    {
        _label = RequiredComponent.Find<Text>(this);
        _own_text = _label?.Value ?? "";
    }

    protected override void OnEnable()
    {
        _event_manager.Attach<OnBackQuestion>(_show);
        _show();
    }

    protected override void OnDisable() => _event_manager.Detach<OnBackQuestion>(_show);

    private void _show()
    {
        if (_label is not null)
            _label.Value = _combat_manager.BackQuestion == CombatManager.QuitQuestion ? CombatManager.QuitQuestion : _own_text;
    }
}
