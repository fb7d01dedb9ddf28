using System.Numerics;
using Bascule.Engine.Content;
using Bascule.Engine.Injection;
using Bascule.Engine.Scene;
using Bascule.Engine.Tweens;
using Bascule.Engine.UI;

namespace Game;

/// <summary>
/// The level's progress: every frame <see cref="progressBar"/> fills with the elapsed share of the level and
/// <see cref="progressIcon"/> slides along it. At each level start the timer flourishes: <see cref="timerContainer"/>
/// appears doubled at the canvas's centre with <see cref="timerIcon"/>, stays 2 s, then the icon goes and the
/// timer flies home and shrinks back over 0.5 s. A flourish still running when the next level starts, or at
/// game over, is finished at once.
/// </summary>
public class LevelProgressHelper : Component
{
    private const float FlourishScale = 2f;
    private const float FlourishHold = 2f;
    private const float FlourishFlight = 0.5f;

    [ContentRequired] public UIRect timerContainer = null!;

    [ContentRequired] public SceneObject timerIcon = null!;

    [ContentRequired] public UIRect progressIcon = null!;

    [ContentRequired] public Image progressBar = null!;

    private Sequence? _seq;
    private Canvas? _canvas;
    private Vector2 _home;
    private CombatManager _combat_manager = null!;
    private EventManager _event_manager = null!;

    [Inject]
    public void Constructor(CombatManager combatManager, EventManager eventManager)
    {
        _combat_manager = combatManager;
        _event_manager = eventManager;
        _canvas = Object.GetComponentInParent<Canvas>();
        _event_manager.Attach<OnLevelStart>(_on_level_start);
        _event_manager.Attach<OnGameover>(_on_gameover);
    }

    protected override void OnDestroy()
    {
        _event_manager.Detach<OnLevelStart>(_on_level_start);
        _event_manager.Detach<OnGameover>(_on_gameover);
    }

    protected override void Update()
    {
        var p = 0f;
        if (_combat_manager.IsValidCombat)
        {
            var elapsed = MathF.Max(0f, (float)World.Clock.Time - _combat_manager.LevelBeginTime);
            // A level without duration is over as soon as it begins; elapsed over 0 would be no number.
            p = _combat_manager.LevelDuration > 0f ? Math.Clamp(elapsed / _combat_manager.LevelDuration, 0f, 1f) : elapsed > 0f ? 1f : 0f;
        }
        progressBar.FillAmount = p;
        progressIcon.Anchor = progressIcon.Anchor with { X = p };
    }

    private void _on_level_start()
    {
        _finish_flourish();
        // The timer's home is where the layout puts it; it starts at the canvas's centre.
        _home = timerContainer.AnchoredPosition;
        timerContainer.AnchoredPosition = _home + _centre_offset();
        timerContainer.Transform.LocalScale = new Vector3(FlourishScale);
        timerIcon.SetActive(true);
        var tweens = World.Tweens;
        var rect = timerContainer;
        // The flourish runs whether or not the HUD is on screen, so it is tied to no owner's activity.
        _seq = tweens.CreateSequence()
            .AppendInterval(FlourishHold)
            .AppendCallback(() => timerIcon.SetActive(false))
            .Append(tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, _home, FlourishFlight))
            .Join(tweens.Scale(rect.Transform, 1f, FlourishFlight));
    }

    private void _on_gameover() => _finish_flourish();

    private void _finish_flourish()
    {
        if (_seq is { IsActive: true, IsComplete: false })
            _seq.Kill(complete: true);
    }

    // From the timer's pivot to the middle of the canvas, in canvas units.
    private Vector2 _centre_offset()
    {
        if (_canvas is null)
            return Vector2.Zero;
        var area = _canvas.Area;
        var rect = timerContainer.CanvasRect;
        return area.Position + area.Size / 2f - (rect.Position + rect.Size * timerContainer.Pivot);
    }
}
