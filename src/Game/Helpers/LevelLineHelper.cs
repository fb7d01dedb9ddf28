using Bascule.Engine.Injection;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Game.Data;
using Game.UI;

namespace Game;

/// <summary>The HUD's line under the scores naming where the player is: "Level 2 · round 1", or "Tutorial".</summary>
public class LevelLineHelper : Component
{
    [Inject] private CombatManager _combat_manager = null!;
    [Inject] private EventManager _event_manager = null!;

    private Text? _label;

    /// <summary>The line for the current level and round.</summary>
    public static string LineFor(LevelData level, int roundNumber) =>
        level.IsTutorial ? LevelTitles.Of(level) : LevelTitles.Of(level) + " · round " + (Math.Max(0, roundNumber) + 1);

    protected override void Awake() => _label = RequiredComponent.Find<Text>(this);

    protected override void OnEnable()
    {
        _event_manager.Attach<OnLevelStart>(_show);
        _show();
    }

    protected override void OnDisable() => _event_manager.Detach<OnLevelStart>(_show);

    private void _show()
    {
        if (_label is not null && _combat_manager.CurrentLevel is { } level)
            _label.Value = LineFor(level, _combat_manager.RoundNumber);
    }
}
