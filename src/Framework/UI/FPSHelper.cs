using System.Globalization;
using System.Numerics;
using Bascule.Engine.Input;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;

namespace Game;

/// <summary>
/// The frame-rate overlay: the smoothed frame time and frame rate in the bottom-left corner, clear of the HUD,
/// white on a black outline, drawn by the immediate-mode pass. Left Control + F shows and hides it. It measures
/// unscaled time, so it keeps measuring while the game is paused. The average starts from the first frame
/// that took any time, and nothing is shown before it, so no first frame claims an endless frame rate. With <see cref="setTargetFrameRate"/> it asks for
/// <see cref="targetFrameRate"/> frames a second at start.
/// </summary>
public sealed class FPSHelper : Component, IImmediateGui
{
    private static readonly Vector4 _outline_color = new(0f, 0f, 0f, 1f);
    private static readonly Vector4 _inner_color = new(1f, 1f, 1f, 1f);

    // Steady play wavers among a few figure pairs, so once their texts are made a frame makes none. Unsynced,
    // a frame time of 2 ms pairs each tenth with some twenty frame rates: room for the pairs of any steady rate.
    private const int KeptTextsLimit = 8192;

    public bool setTargetFrameRate;
    public int targetFrameRate = 60;

    private readonly GuiStyle _style = new() { Alignment = TextAnchor.UpperLeft };
    private float _delta_time;
    private string _text = "";
    private double _shown_tenths = double.NaN;
    private double _shown_fps = double.NaN;
    private readonly Game.UI.KeptTexts<(double Tenths, double Fps)> _kept_texts = new(KeptTextsLimit);

    /// <summary>Pixels between the text and the screen's bottom edge.</summary>
    public const int BottomMargin = 4;

    /// <summary>Whether the overlay shows; left Control + F turns it over.</summary>
    public bool Show { get; set; } = true;

    public void OnGui(ImmediateGui gui)
    {
        if (!Show || _delta_time <= 0f)
            return;
        var width = World.Application.ScreenWidth;
        var height = World.Application.ScreenHeight;
        var size = 2 * height / 100;
        _style.FontSize = size;
        var rect = new Rect(new Vector2(0f, height - size - BottomMargin), new Vector2(width, size));
        _draw_outline(gui, rect, _format(), _outline_color, _inner_color, 1f);
    }

    protected override void Start()
    {
        if (setTargetFrameRate)
            World.Clock.TargetFrameRate = targetFrameRate;
    }

    protected override void OnEnable() => _delta_time = 0f;

    protected override void Update()
    {
        var input = World.Input;
        if (input.IsKeyHeld(KeyCode.LeftControl) && input.WentDown(KeyCode.F))
            Show = !Show;
        var frame = World.Clock.UnscaledDeltaTime;
        _delta_time = _delta_time > 0f ? _delta_time + (frame - _delta_time) * 0.1f : frame;
    }

    /// <summary>The text for the current average, formatted again only when a shown figure changes.</summary>
    private string _format()
    {
        var milliseconds = _delta_time * 1000.0;
        var fps = 1.0 / _delta_time;
        var tenths = Math.Round(milliseconds * 10.0, MidpointRounding.AwayFromZero);
        var whole = Math.Round(fps, MidpointRounding.AwayFromZero);
        if (tenths.Equals(_shown_tenths) && whole.Equals(_shown_fps))
            return _text;
        _shown_tenths = tenths;
        _shown_fps = whole;
        _text = _kept_texts.Get((tenths, whole), (milliseconds, fps),
            static figures => string.Create(CultureInfo.InvariantCulture, $"{figures.milliseconds:0.0} ms ({figures.fps:0.} fps)"));
        return _text;
    }

    /// <summary>The text four times in the outline colour, shifted half the outline size each way, then once in the inner colour.</summary>
    private void _draw_outline(ImmediateGui gui, Rect rect, string text, Vector4 outline, Vector4 inner, float outlineSize)
    {
        var guiColor = gui.Color;
        _style.TextColor = outline;
        gui.Color = outline;
        var shift = outlineSize / 2f;
        gui.Label(_shifted(rect, -shift, 0f), text, _style);
        gui.Label(_shifted(rect, shift, 0f), text, _style);
        gui.Label(_shifted(rect, 0f, -shift), text, _style);
        gui.Label(_shifted(rect, 0f, shift), text, _style);
        _style.TextColor = inner;
        gui.Color = guiColor;
        gui.Label(rect, text, _style);
    }

    private static Rect _shifted(Rect rect, float x, float y) => rect with { Position = rect.Position + new Vector2(x, y) };
}
