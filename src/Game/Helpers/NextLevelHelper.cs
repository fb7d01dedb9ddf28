using Bascule.Engine.Content;
using Bascule.Engine.Injection;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Game.Data;
using Game.UI;

namespace Game;

/// <summary>
/// The level-complete panel: shown when a level ends, hidden when the next starts; its button asks for the next
/// level. Its <see cref="title"/> names the level done ("Level 2 complete") and <see cref="nextLabel"/> where
/// the button leads: the next level ("Next: Level 3"), or the main menu after a level played alone.
/// </summary>
public class NextLevelHelper : Component
{
    /// <summary>The button's label at the end of a level played alone, whose session ends there.</summary>
    public const string EndsSessionLabel = "Main menu";

    [ContentRequired] public SceneObject container = null!;

    [ContentRequired] public ButtonHelper nextLevelButton = null!;

    public Text? title;

    public Text? nextLabel;

    private EventManager _event_manager = null!;
    private CombatManager _combat_manager = null!;
    private LevelRecordsManager _level_records = null!;

    [Inject]
    public void Constructor(EventManager eventManager, CombatManager combatManager, LevelRecordsManager levelRecords)
    {
        _event_manager = eventManager;
        _combat_manager = combatManager;
        _level_records = levelRecords;
        _event_manager.Attach<OnLevelStart>(_on_level_start);
        _event_manager.Attach<OnLevelEnd>(_on_level_end);
    }

    protected override void OnDestroy()
    {
        _event_manager.Detach<OnLevelStart>(_on_level_start);
        _event_manager.Detach<OnLevelEnd>(_on_level_end);
    }

    /// <summary>
    /// Paired with the removal in OnDisable, so that enabling again does not leave the listener
    /// registered twice.
    /// </summary>
    protected override void OnEnable() => nextLevelButton.OnClick.AddListener(_on_next_level);

    protected override void OnDisable() => nextLevelButton.OnClick.RemoveListener(_on_next_level);

    private void _on_level_start() => container.SetActive(false);

    private void _on_level_end()
    {
        if (_combat_manager.CurrentLevel is { } done)
        {
            if (title is not null)
                title.Value = LevelTitles.Of(done) + " complete";
            if (nextLabel is not null)
                nextLabel.Value = _level_records.IsOneLevelSession ? EndsSessionLabel : "Next: " + LevelTitles.Of(_combat_manager.NextLevelAfter(done));
        }
        container.SetActive(true);
    }

    /// <summary>
    /// Only asks for the level: the panel stays up until OnLevelStart arrives and hides it.
    /// </summary>
    private void _on_next_level() => _event_manager.Trigger<OnNextLevel>();
}
