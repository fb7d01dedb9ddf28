using Bascule.Engine.Injection;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Game.UI;

namespace Game;

/// <summary>
/// The time left of the level on a text label, as whole minutes and seconds through <see cref="format"/>:
/// the full duration before the level begins, counting down in game time (so it stands still while paused)
/// to 00:00, and "N/A" outside a session. The text is formatted only when the shown minutes or seconds change.
/// </summary>
public class TimeleftHelper : Component
{
    public const string NotAvailable = "N/A";

    public const string DefaultFormat = "{0:00}:{1:00}";

    private const int KeptTextsLimit = 4096;

    public string format = DefaultFormat;

    private Text? _label;
    [Inject] private CombatManager _combat_manager = null!;
    private int _shown_minutes = -1;
    private int _shown_seconds = -1;
    // A level counts down through the same seconds each time it is played, so their texts are kept.
    private readonly KeptTexts<(int Minutes, int Seconds)> _texts = new(KeptTextsLimit);
    private string _texts_format = "";
    private float _texts_duration = -1f;

    protected override void Awake()
    {
        _label = RequiredComponent.Find<Text>(this);
        format = LabelFormat.Checked(this, format, DefaultFormat, 2);
    }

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
        if (!ReferenceEquals(format, _texts_format))
        {
            _texts.Clear();
            _texts_format = format;
            _texts_duration = -1f;
        }
        if (duration != _texts_duration)
            _make_texts(duration);
        _label.Value = _text(minutes, seconds);
    }

    /// <summary>Makes the texts of every second the level will count down through, at its start rather than during play.</summary>
    private void _make_texts(float duration)
    {
        _texts_duration = duration;
        var last = (int)MathF.Min(MathF.Ceiling(duration), KeptTextsLimit - 1);
        for (var second = 0; second <= last; second++)
            _text(second / 60, second % 60);
    }

    private string _text(int minutes, int seconds) =>
        _texts.Get((minutes, seconds), (format, minutes, seconds), static t => string.Format(t.format, t.minutes, t.seconds));
}
