using Bascule.Engine.Content;
using Bascule.Engine.Injection;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;

namespace Game;

/// <summary>
/// The pause panel: shown, with game time frozen, while the session is paused; resume unpauses, back ends the
/// session and leaves for the main menu. Its <see cref="title"/>, if any, turns into the back key's question
/// while that is asked. It listens while enabled, so the panel <see cref="container"/> can hide.
/// </summary>
public class PauseHelper : Component
{
    [ContentRequired] public SceneObject container = null!;

    [ContentRequired] public Button resumeButton = null!;

    [ContentRequired] public Button backButton = null!;

    /// <summary>The panel's title; it shows the back key's question while one is asked.</summary>
    public Text? title;

    // The question is longer than the title: it is set smaller, to fit the panel.
    private const int QuestionFontSize = 30;

    private string _title_text = "";
    private int _title_size;

    [Inject] private CombatManager _combat_manager = null!;
    [Inject] private EventManager _event_manager = null!;

    protected override void Awake()
    {
        _title_text = title?.Value ?? "";
        _title_size = title?.FontSize ?? 0;
        container.SetActive(false);
    }

    protected override void OnEnable()
    {
        backButton.OnClick.AddListener(_on_back);
        resumeButton.OnClick.AddListener(_on_resume);
        _event_manager.Attach<OnPause>(_on_pause);
        _event_manager.Attach<OnBackQuestion>(_on_back_question);
    }

    protected override void OnDisable()
    {
        backButton.OnClick.RemoveListener(_on_back);
        resumeButton.OnClick.RemoveListener(_on_resume);
        _event_manager.Detach<OnPause>(_on_pause);
        _event_manager.Detach<OnBackQuestion>(_on_back_question);
    }

    private void _on_back_question()
    {
        if (title is null)
            return;
        var question = _combat_manager.BackQuestion;
        title.Value = question ?? _title_text;
        title.FontSize = question is null ? _title_size : Math.Min(_title_size, QuestionFontSize);
    }

    private void _on_resume() => _combat_manager.IsPaused = false;

    private void _on_back()
    {
        _event_manager.Trigger<OnGameover>();
        _event_manager.Trigger<SwitchScene>("mainmenu");
    }

    private void _on_pause()
    {
        if (_combat_manager.IsPaused)
        {
            container.SetActive(true);
            World.Clock.TimeScale = 0f;
        }
        else
        {
            World.Clock.TimeScale = 1f;
            container.SetActive(false);
        }
    }
}
