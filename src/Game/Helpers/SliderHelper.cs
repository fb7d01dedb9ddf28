using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Game.UI;

namespace Game;

/// <summary>
/// A slider: a track whose first child's filled image shows <see cref="Value"/>, 0 to 1, from the left. A press
/// or a drag on the track sets the value at the pointer and tells <see cref="Changed"/>.
/// </summary>
public class SliderHelper : Component, IPointerDownHandler, IDragHandler
{
    private UIRect? _rect;
    private Image? _fill;
    private float _value;

    /// <summary>Raised with the new value when the pointer sets it.</summary>
    public event Action<float>? Changed;

    public float Value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
            if (_fill is not null)
                _fill.FillAmount = _value;
        }
    }

    public void OnPointerDown(PointerEventData eventData) => _set_at(eventData);

    public void OnDrag(PointerEventData eventData) => _set_at(eventData);

    protected override void Awake()
    {
        _rect = RequiredComponent.Find<UIRect>(this);
        _fill = Object.Children.Count > 0 ? Object.Children[0].GetComponent<Image>() : null;
        if (_fill is null)
            World.Log.Error("The slider on " + Object + " needs a filled image on its first child");
        Value = _value;
    }

    private void _set_at(PointerEventData eventData)
    {
        if (_rect is null)
            return;
        var area = _rect.ScreenRect;
        if (area.Size.X <= 0f)
            return;
        Value = (eventData.Position.X - area.Position.X) / area.Size.X;
        Changed?.Invoke(Value);
    }
}
