using Bascule.Engine.Injection;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;

namespace Game;

/// <summary>A hidden reset on a UI element: the tenth rapid click clears the best score and starts the tutorial over; other counts do nothing.</summary>
public class DebugResetHelper : Component, IPointerClickHandler
{
    private const int ResetClicks = 10;

    [Inject] private CombatManager _combat_manager = null!;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.ClickCount != ResetClicks)
            return;
        _combat_manager.BestScore = 0f;
        _combat_manager.TutorialStep = 1;
    }
}
