using Bascule.Engine.Content;
using Bascule.Engine.Injection;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Game.Data;
using Game.UI;

namespace Game;

/// <summary>
/// The tutorial's strip: while a tutorial step with a line in the prompts file plays on screen, <see cref="strip"/>
/// shows it in its text; otherwise the strip is hidden. The prompts are read at start, where a file that cannot
/// be read is logged; the steps go on by their times either way.
/// </summary>
public class TutorialPromptHelper : Component
{
    [ContentRequired] public SceneObject strip = null!;

    [Inject] private CombatManager _combat_manager = null!;
    [Inject] private EventManager _event_manager = null!;
    [Inject] private TutorialPrompts _prompts = null!;

    private Text? _label;

    /// <summary>The line shown now, or null while the strip is hidden.</summary>
    public string? Shown => strip.ActiveSelf ? _label?.Value : null;

    protected override void Awake()
    {
        _label = strip.FindChild("text")?.GetComponent<Text>();
        if (_label is null)
            World.Log.Error("The tutorial strip " + strip + " needs a child \"text\" with a Text");
        strip.SetActive(false);
    }

    protected override void OnEnable()
    {
        _event_manager.Attach<OnTutorialStepChanged>(_show);
        _event_manager.Attach<OnLevelStart>(_show);
        _event_manager.Attach<OnHideUI>(_show);
        _show();
    }

    protected override void OnDisable()
    {
        _event_manager.Detach<OnTutorialStepChanged>(_show);
        _event_manager.Detach<OnLevelStart>(_show);
        _event_manager.Detach<OnHideUI>(_show);
    }

    private void _show()
    {
        string? line = null;
        var shown = _label is not null && _combat_manager.IsValidCombat && !_combat_manager.HideUI
            && _combat_manager.CurrentLevel is { IsTutorial: true } && _combat_manager.IsTutorial
            && _prompts.TryGetValue(_combat_manager.TutorialStep, out line);
        if (shown)
            _label!.Value = line!;
        strip.SetActive(shown);
    }
}
