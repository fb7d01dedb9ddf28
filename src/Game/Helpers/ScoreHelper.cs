using Bascule.Engine.Injection;
using Bascule.Engine.Scene;
using Bascule.Engine.Tweens;
using Bascule.Engine.UI;
using Game.UI;

namespace Game;

/// <summary>
/// A score counter on a text label: the score of <see cref="scoreType"/>, rounded up, written through
/// <see cref="format"/> whenever the session changes while it is enabled. With <see cref="animate"/> a change
/// of the shown text pops the counter (scale 2 and back over 0.2 s) and plays "points"; a pop still running
/// is stopped where it stands and the next starts from there.
/// </summary>
public class ScoreHelper : Component
{
    private const float PopScale = 2f;
    private const float PopHalf = 0.1f;

    public ScoreTypeEnum scoreType;

    public bool animate;

    public const string DefaultFormat = "{0}";

    public string format = DefaultFormat;

    private Text? _label;
    private Sequence? _anim_seq;
    [Inject] private CombatManager _combat_manager = null!;
    [Inject] private EventManager _event_manager = null!;
    // The last value formatted and its text, so an unchanged score costs no formatting.
    private float _formatted_value = float.NaN;
    private string _formatted_format = "";
    private string _formatted_text = "";

    protected override void Awake()
    {
        _label = RequiredComponent.Find<Text>(this);
        format = LabelFormat.Checked(this, format, DefaultFormat, 1);
    }

    protected override void OnEnable()
    {
        _event_manager.Attach<OnCombatChanged>(_on_combat_changed);
        _update_view();
    }

    protected override void OnDisable() => _event_manager.Detach<OnCombatChanged>(_on_combat_changed);

    private void _on_combat_changed() => _update_view();

    /// <exception cref="InvalidOperationException">"Unknown type " and the name, for a score type outside the three; the label is left as it was.</exception>
    private void _update_view()
    {
        if (_label is null)
            return;
        var previous = _label.Value;
        var value = MathF.Ceiling(scoreType switch
        {
            ScoreTypeEnum.Session => _combat_manager.SessionScore,
            ScoreTypeEnum.Level => _combat_manager.LevelScore,
            ScoreTypeEnum.Best => _combat_manager.BestScore,
            _ => throw new InvalidOperationException("Unknown type " + scoreType),
        });
        _label.Value = _format(value);
        if (!animate || _label.Value == previous)
            return;
        _event_manager.Trigger<Game_PlaySound>("points");
        if (_anim_seq is { IsActive: true, IsComplete: false })
            _anim_seq.Kill();
        _anim_seq = World.Tweens.CreateSequence()
            .Append(World.Tweens.Scale(Transform, PopScale, PopHalf))
            .Append(World.Tweens.Scale(Transform, 1f, PopHalf));
    }

    private string _format(float value)
    {
        if (value.Equals(_formatted_value) && ReferenceEquals(format, _formatted_format))
            return _formatted_text;
        _formatted_value = value;
        _formatted_format = format;
        _formatted_text = string.Format(format, value);
        return _formatted_text;
    }
}
