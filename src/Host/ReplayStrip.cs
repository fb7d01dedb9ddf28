using System.Numerics;
using Bascule.Engine.Logging;
using Raylib_cs;

namespace Bascule.Host;

/// <summary>
/// The control strip of a replay in the window, at the bottom right above the level's progress bar (and above
/// the tutorial's prompt strip, which runs across the bottom's middle): a pause
/// button, a speed button, how far the replay has played (a bar and its time) and how to leave it. Sized with
/// the screen as the UI is, from a layout made for 1280 × 720.
/// </summary>
public sealed class ReplayStrip : IDisposable
{
    /// <summary>The controls a press on the strip can hit.</summary>
    public enum Control
    {
        None,
        Pause,
        Speed,
    }

    private const float Width = 460f;
    private const float Height = 60f;
    private const float RightMargin = 32f;
    private const float BottomMargin = 100f;
    private const float Padding = 10f;
    private const float Button = 40f;
    private const float SpeedWidth = 58f;
    private const float BarHeight = 8f;
    private const int FontSize = 17;

    private static readonly Color Plate = new(20, 24, 28, 225);
    private static readonly Color ButtonFace = new(31, 87, 107, 255);
    private static readonly Color Track = new(5, 13, 15, 230);
    private static readonly Color Fill = new(140, 217, 255, 255);
    private static readonly Color Hint = new(200, 215, 222, 255);

    private readonly FontAtlases _fonts;

    public ReplayStrip(Log log) => _fonts = new FontAtlases(FontLocator.Find(), log);

    /// <summary>The control under <paramref name="point"/> (screen pixels) on a screen of this size.</summary>
    public static Control At(Vector2 point, int screenWidth, int screenHeight)
    {
        var layout = new Layout(screenWidth, screenHeight);
        if (Contains(layout.Pause, point))
            return Control.Pause;
        return Contains(layout.Speed, point) ? Control.Speed : Control.None;
    }

    /// <summary>Draws the strip: paused or playing, the speed's label, the part played (0 to 1), the time text.</summary>
    public void Draw(bool paused, string speed, float played, string time)
    {
        var layout = new Layout(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var s = layout.Scale;
        Raylib.DrawRectangleRec(layout.Plate, Plate);
        Raylib.DrawRectangleRec(layout.Pause, ButtonFace);
        var centre = Centre(layout.Pause);
        if (paused)
        {
            // Play: a triangle pointing right.
            Raylib.DrawTriangle(centre + new Vector2(-7f, -10f) * s, centre + new Vector2(-7f, 10f) * s, centre + new Vector2(10f, 0f) * s, Color.White);
        }
        else
        {
            Raylib.DrawRectangleRec(new Rectangle(centre.X - 9f * s, centre.Y - 10f * s, 6f * s, 20f * s), Color.White);
            Raylib.DrawRectangleRec(new Rectangle(centre.X + 3f * s, centre.Y - 10f * s, 6f * s, 20f * s), Color.White);
        }
        Raylib.DrawRectangleRec(layout.Speed, ButtonFace);
        var size = FontSize * s;
        var font = _fonts.Get((int)MathF.Round(size));
        var spacing = _fonts.Spacing((int)MathF.Round(size));
        var speedSize = Raylib.MeasureTextEx(font, speed, size, spacing);
        Raylib.DrawTextEx(font, speed, Centre(layout.Speed) - speedSize / 2f, size, spacing, Color.White);
        var text = new Vector2(layout.Bar.X, layout.Plate.Y + Padding * s);
        Raylib.DrawTextEx(font, time, text, size, spacing, Color.White);
        const string leave = "Escape leaves";
        var leaveWidth = Raylib.MeasureTextEx(font, leave, size, spacing).X;
        Raylib.DrawTextEx(font, leave, new Vector2(layout.Bar.X + layout.Bar.Width - leaveWidth, text.Y), size, spacing, Hint);
        Raylib.DrawRectangleRec(layout.Bar, Track);
        Raylib.DrawRectangleRec(layout.Bar with { Width = layout.Bar.Width * Math.Clamp(played, 0f, 1f) }, Fill);
    }

    public void Dispose() => _fonts.Dispose();

    private static bool Contains(Rectangle rect, Vector2 point) =>
        point.X >= rect.X && point.X < rect.X + rect.Width && point.Y >= rect.Y && point.Y < rect.Y + rect.Height;

    private static Vector2 Centre(Rectangle rect) => new(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);

    /// <summary>Where the strip's parts are on a screen of the given size.</summary>
    private readonly struct Layout
    {
        public Layout(int screenWidth, int screenHeight)
        {
            var s = Scale = Math.Min(screenWidth / 1280f, screenHeight / 720f);
            Plate = new Rectangle(screenWidth - (RightMargin + Width) * s, screenHeight - (BottomMargin + Height) * s, Width * s, Height * s);
            var top = Plate.Y + (Height - Button) / 2f * s;
            Pause = new Rectangle(Plate.X + Padding * s, top, Button * s, Button * s);
            Speed = new Rectangle(Pause.X + Pause.Width + Padding * s, top, SpeedWidth * s, Button * s);
            var barLeft = Speed.X + Speed.Width + 2 * Padding * s;
            Bar = new Rectangle(barLeft, Plate.Y + Plate.Height - (Padding + BarHeight) * s, Plate.X + Plate.Width - Padding * s - barLeft, BarHeight * s);
        }

        public float Scale { get; }

        public Rectangle Plate { get; }

        public Rectangle Pause { get; }

        public Rectangle Speed { get; }

        public Rectangle Bar { get; }
    }
}
