/*
 * Checks the window UI end to end: the tests lay widgets out on a canvas, open a TestWindow over
 * the same world, step real frames and then judge the pixels of a captured frame, the log or the
 * clicks. The constructor builds the canvas and the builder for it, and xUnit makes a new instance
 * for each case, so no case sees another's widgets or folder. The canvas is twice the window's
 * size, so a canvas coordinate is halved to find its pixel. A test's window closes at the end of
 * its method, before Dispose deletes the folder.
 */
using System.Diagnostics;
using System.Numerics;
using Bascule.Engine;
using Bascule.Engine.Logging;
using Bascule.Engine.UI;
using Raylib_cs;
using Image = Bascule.Engine.UI.Image;
using Rect = Bascule.Engine.UI.Rect;

namespace Bascule.Host.Tests;

[Collection(WindowCollection.Name)]
public sealed class UiWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("bascule-ui-").FullName;
    private readonly World _world = new();
    private readonly SceneObjectBuilder _ui;

    public UiWindowTests()
    {
        // Laid out for twice the window's size: everything is drawn at half scale.
        var canvas = _world.CreateObject("ui");
        canvas.AddComponent<Canvas>().ReferenceResolution = new Vector2(1280, 720);
        _ui = new SceneObjectBuilder(_world, canvas);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The label's colour comes out near (255, 217, 51). The limits leave some room around it,
    /// while pixels blended far towards the outline or the black background are not counted.
    /// </summary>
    private static bool IsYellow(Color c) => c.R > 200 && c.G > 170 && c.B < 90;

    private static bool IsMagenta(Color c) => c.R > 200 && c.G < 50 && c.B > 200;

    [Theory]
    [InlineData("font", null)]
    [InlineData("bad-font", "not a font")]
    [InlineData("truncated-font", "\u0000\u0001\u0000\u0000\u0000\u0009 a table directory that runs past the end")]
    public void A_label_draws_its_text_where_the_layout_puts_it_with_the_font_or_the_built_in_one(string name, string? badFont)
    {
        string? fontPath = null;
        // Only the bad-font cases set a path; with null the renderer is given none and must still
        // not report the fallback font.
        if (badFont is not null)
            File.WriteAllText(fontPath = Path.Combine(_folder, "broken.ttf"), badFont);
        var label = _ui.Add<Text>("title", 40, 40, 560, 200);
        (label.Value, label.FontSize, label.Color) = ("Bascule Ä", 120, new Vector4(1f, 0.85f, 0.2f, 1f));
        (label.OutlineSize, label.OutlineColor) = (4, new Vector4(0, 0, 1, 1));
        // Canvas (0, 600) with size 1280 x 40 is window (0, 300) with size 640 x 20, so a fill of
        // one half ends at x = 320.
        var bar = _ui.Add<Image>("bar", 0, 600, 1280, 40);
        (bar.FillMethod, bar.FillAmount, bar.Color) = (FillMethod.Horizontal, 0.5f, new Vector4(0, 1, 0, 1));
        // In window pixels the square runs from (400, 150) to (500, 250) with its centre at (450,
        // 200).
        var pie = _ui.Add<Image>("pie", 800, 300, 200, 200);
        (pie.FillMethod, pie.FillOrigin, pie.FillAmount, pie.Color) = (FillMethod.Radial, 2, 0.25f, new Vector4(1, 0, 1, 1));
        // TestWindow adds its log sink before it creates the renderer, so a font warning from that
        // step is in window.Log too.
        using var window = new TestWindow(_world, 640, 360, fontPath);

        window.Frame();
        using var shot = window.Frame(capture: true)!;
        shot.Save("label-" + name);

        // The label's canvas rectangle, halved.
        var textArea = new Rect(new Vector2(20, 20), new Vector2(280, 100));
        Assert.True(shot.Count(textArea, IsYellow) > 400, "the label's rectangle holds its text");
        Assert.True(shot.Count(textArea, c => c.B > 200 && c.R < 60) > 50, "the text has its outline");
        Assert.Equal(0, shot.Count(new Rect(new Vector2(320, 20), new Vector2(300, 100)), IsYellow));
        Assert.Equal(0, shot.Count(new Rect(Vector2.Zero, new Vector2(640, 15)), IsYellow));
        // The checked strips stay two pixels away from the bar's edges and from the fill's end at
        // 320. This one has 318 * 16 = 5088 pixels and more than 4770 must be green, so at most
        // 317 may miss.
        Assert.True(shot.Count(new Rect(new Vector2(0, 302), new Vector2(318, 16)), c => c.G > 200 && c.R < 50) > 318 * 15, "the left half of the bar is filled");
        Assert.Equal(0, shot.Count(new Rect(new Vector2(322, 302), new Vector2(318, 16)), c => c.G > 200 && c.R < 50));
        // A quarter turn clockwise from the top: the top right quarter of the pie's square, and nothing else.
        Assert.True(shot.Count(new Rect(new Vector2(452, 150), new Vector2(48, 48)), IsMagenta) > 48 * 47);
        Assert.Equal(0, shot.Count(new Rect(new Vector2(400, 150), new Vector2(48, 100)), IsMagenta));
        Assert.Equal(0, shot.Count(new Rect(new Vector2(452, 202), new Vector2(48, 48)), IsMagenta));
        Assert.Equal(badFont is not null, window.Renderer.UsesFallbackFont);
        // Counted after two frames, so a warning repeated by each draw would fail here.
        Assert.Equal(badFont is not null ? 1 : 0, window.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("font")));
    }

    [Fact]
    public void A_button_held_down_through_the_window_shows_its_pressed_tint_and_clicks_on_release()
    {
        var image = _ui.Add<Image>("button", 200, 200, 400, 200);
        // With no fade, the frame captured after the press can be compared with exact red.
        var button = image.Object.AddComponent<Button>();
        (button.PressedColor, button.FadeDuration) = (new Vector4(1, 0, 0, 1), 0f);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        using var window = new TestWindow(_world, 640, 360);
        window.Frame();
        // xdotool moves the pointer in display coordinates, so the window's own offset has to be
        // added to the target pixel.
        var (left, top) = window.Position;

        // The centre of the button: canvas (400, 300) is window pixel (200, 150).
        using var pointer = Process.Start("xdotool", $"mousemove {left + 200} {top + 150} sleep 0.3 mousedown 1 sleep 0.5 mouseup 1")!;
        // Both loops share this budget of 600 frames, about ten seconds at 60 a second. If it runs
        // out the loops just end, and the asserts below fail instead of the test hanging.
        var frames = 0;
        while (button.CurrentSelectionState != SelectionState.Pressed && frames++ < 600)
            window.Frame();
        // Must follow the first loop directly: the button is held for only 0.5 s, some 30 frames.
        using var shot = window.Frame(capture: true)!;
        shot.Save("button-pressed");
        while (clicks == 0 && frames++ < 600)
            window.Frame();
        // The tool exits after its mouse-up, so the real button is not left held when the window
        // closes.
        pointer.WaitForExit();

        Assert.Equal(new Color(255, 0, 0, 255), shot[200, 150]);
        Assert.Equal(Color.Black, shot[50, 50]);
        Assert.Equal(1, clicks);
    }

    /// <summary>An overlay with one label whose text it keeps.</summary>
    private sealed class Overlay : Bascule.Engine.Scene.Component, IImmediateGui
    {
        /// <summary>
        /// Kept in a field so that OnGui builds no style per frame; the overlay is part of the
        /// scene whose allocations are counted.
        /// </summary>
        private readonly GuiStyle _style = new() { FontSize = 16 };

        public void OnGui(ImmediateGui gui) => gui.Label(new Rect(new Vector2(0, 330), new Vector2(640, 16)), "Überblick 12.5 ms", _style);
    }

    [Fact]
    public void Sprites_are_drawn_clipped_a_missing_one_is_its_colour_and_steady_frames_allocate_nothing()
    {
        var image = Raylib.GenImageColor(8, 8, new Color(0, 0, 255, 255));
        Directory.CreateDirectory(Path.Combine(_folder, "ui"));
        // The sprite is named "ui/blue" below, relative to the content root and without the
        // extension.
        Raylib.ExportImage(image, Path.Combine(_folder, "ui", "blue.png"));
        Raylib.UnloadImage(image);
        // Window (0, 0) to (200, 100); fill origin 1 fills from the right, so x from 100 to 200 is
        // drawn.
        var sprite = _ui.Add<Image>("sprite", 0, 0, 400, 200);
        (sprite.Sprite, sprite.FillMethod, sprite.FillAmount, sprite.FillOrigin) = ("ui/blue", FillMethod.Horizontal, 0.5f, 1);
        var missing = _ui.Add<Image>("missing", 600, 0, 200, 200);
        (missing.Sprite, missing.Color) = ("ui/nowhere", new Vector4(0, 1, 0, 1));
        // Twenty rows with non-ASCII text put text drawing under the allocation check; the last
        // ends at canvas y = 640, inside the 720 of the canvas.
        for (var i = 0; i < 20; i++)
            _ui.Add<Text>("row" + i, 800, 240 + i * 20, 400, 20).Value = "Row " + i + " — ünïcödé";
        _world.CreateObject("overlay").AddComponent<Overlay>();
        using var window = new TestWindow(_world, 640, 360, contentRoot: _folder);

        // First frames may load and cache things, so they run before the count starts.
        for (var i = 0; i < 10; i++)
            window.Frame();
        // Counts managed allocations of this thread only, the one that steps and draws.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
            window.Frame();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Taken after the count, because capturing creates an object.
        using var shot = window.Frame(capture: true)!;
        shot.Save("sprites");

        Assert.Equal(0, allocated);
        // The right half of the sprite's rectangle (window 100..200) shows the sprite; the left half nothing.
        Assert.Equal(new Color(0, 0, 255, 255), shot[150, 50]);
        Assert.Equal(Color.Black, shot[50, 50]);
        Assert.Equal(new Color(0, 255, 0, 255), shot[350, 50]);
        // 131 frames have drawn the missing sprite by now, yet it may be reported only once.
        Assert.Equal(1, window.Log.Entries.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("ui/nowhere")));
    }
}
