using System.Numerics;
using Bascule.Engine.Injection;
using Bascule.Engine.Scene;
using Bascule.Engine.Tweens;
using Bascule.Engine.UI;
using Game.UI;

namespace Game;

/// <summary>
/// A message in the middle of the screen, hidden until <see cref="OnShowCenterText"/> brings one: it grows to
/// its scale while fading in over half its lifetime, stays, then shrinks back and fades out; when it has gone
/// the object hides and the sender's callback runs. A second message does not stop the first: both run on the
/// one label, and the first to finish hides it.
/// </summary>
public class CenterTextHelper : Component
{
    private Text? _label;
    private UIRect? _rect;
    private EventManager _event_manager = null!;

    [Inject]
    public void Constructor(EventManager eventManager)
    {
        _event_manager = eventManager;
        _label = RequiredComponent.Find<Text>(this);
        _rect = RequiredComponent.Find<UIRect>(this);
        Object.SetActive(false);
        _event_manager.Attach<OnShowCenterText>(_on_show_center_text);
    }

    protected override void OnDestroy() => _event_manager.Detach<OnShowCenterText>(_on_show_center_text);

    private void _on_show_center_text(object? payload)
    {
        if (_label is null || payload is not CenterTextParams message)
            return;
        var half = message.Lifetime * 0.5f;
        _label.Value = message.Text ?? "";
        var tweens = World.Tweens;
        tweens.CreateSequence()
            .Append(tweens.Scale(Transform, message.Scale, half))
            .Join(tweens.Fade(_label, 1f, half))
            .AppendInterval(message.TextStayTime)
            .Append(tweens.Scale(Transform, Vector3.One, half))
            .Join(tweens.Fade(_label, 0f, half))
            .OnComplete(() =>
            {
                Object.SetActive(false);
                message.OnComplete?.Invoke();
            });
        Object.SetActive(true);
    }
}
