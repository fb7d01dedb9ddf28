using Bascule.Engine.Injection;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Game.UI;

namespace Game;

/// <summary>
/// The time left of the level on a text label, as whole minutes and seconds through <see cref="format"/>:
/// the full duration before the level begins, counting down in game time (so it stands still while paused)
/// to 00:00, and "N/A" outside a session. The text is formatted only when the shown minutes or seconds change,
/// and kept, so that a level played again shows its clock without making new texts.
/// </summary>
public class TimeleftHelper : Component
{
    public const string NotAvailable = "N/A";

    public string format = "{0:00}:{1:00}";

    private Text? _label;
    [Inject] private CombatManager _combat_manager = null!;
    private int _shown_minutes = -1;
    private int _shown_seconds = -1;
    // Texts made so far by whole seconds left, for the format they were made with.
    private readonly Dictionary<int, string> _texts = new();
    private string? _texts_format;

    protected override void Awake() => _label = RequiredComponent.Find<Text>(this);

    protected override void Update()
    {
        if (_label is null)
            return;
        if (!_combat_manager.IsValidCombat)
        {
            _shown_minutes = -1;
            _label.Value = NotAvailable;
            return;
        }
        var now = (float)World.Clock.Time;
        var begin = _combat_manager.LevelBeginTime;
        var duration = _combat_manager.LevelDuration;
        var remaining = now < begin ? duration : MathF.Max(0f, begin + duration - now);
        var minutes = (int)MathF.Floor(remaining / 60f);
        var seconds = (int)MathF.Floor(remaining % 60f);
        if (minutes == _shown_minutes && seconds == _shown_seconds)
            return;
        _shown_minutes = minutes;
        _shown_seconds = seconds;
        _label.Value = _text(minutes, seconds);
    }

    private string _text(int minutes, int seconds)
    {
        if (!ReferenceEquals(format, _texts_format))
        {
            _texts.Clear();
            _texts_format = format;
        }
        var key = minutes * 60 + seconds;
        if (!_texts.TryGetValue(key, out var text))
            _texts[key] = text = string.Format(format, minutes, seconds);
        return text;
    }
}
