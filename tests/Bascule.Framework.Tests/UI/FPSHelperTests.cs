/*
 * Drives the frame-rate overlay through a world stepped by hand, so each frame has a chosen length
 * and the figures can be worked out exactly. Overlay adds the component, Frames advances time and
 * input, and Drawn runs one GUI pass and returns its labels. The visible text is the last label,
 * after its outline copies, which is why tests read it with ^1. Two tests also hold the steady
 * state to zero allocated bytes.
 */
using System.Numerics;
using Bascule.Engine;
using Bascule.Engine.Input;
using Bascule.Engine.UI;
using Game;

namespace Bascule.Framework.Tests.UI;

public class FPSHelperTests
{
    private static readonly Vector4 Black = new(0, 0, 0, 1);

    private readonly World _world = new();

    /// <summary>
    /// The settings are assigned after the component is added but before any step, which is early
    /// enough because the target rate is applied in the first frame.
    /// </summary>
    private FPSHelper Overlay(bool setTargetFrameRate = false, int targetFrameRate = 60)
    {
        var helper = _world.CreateObject("fps").AddComponent<FPSHelper>();
        helper.setTargetFrameRate = setTargetFrameRate;
        helper.targetFrameRate = targetFrameRate;
        return helper;
    }

    private void Frames(int count, float seconds = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
            _world.Step(seconds);
    }

    private ReadOnlySpan<GuiLabel> Drawn() => _world.UI.RunImmediateGui().Labels;

    [Theory]
    [InlineData(0, "16.7 ms (60 fps)")]       // the average starts from the first frame
    [InlineData(1, "18.3 ms (55 fps)")]       // then closes a tenth of the gap to each frame's time
    [InlineData(200, "33.3 ms (30 fps)")]
    public void The_figures_are_an_average_of_unscaled_frame_time_that_starts_from_the_first_frame(int slowFrames, string expected)
    {
        Overlay();
        // With game time stopped, only unscaled frame time can move the figures.
        _world.Clock.TimeScale = 0f;

        Frames(1);
        // One slow frame gives 16.67 + 0.1 × (33.33 - 16.67) = 18.33 ms, or 54.5 fps shown as 55.
        // After 200 the remaining gap is far below the printed digit.
        Frames(slowFrames, 1f / 30f);

        Assert.Equal(expected, Drawn()[^1].Text);
    }

    [Fact]
    public void Nothing_is_shown_before_a_frame_has_taken_any_time()
    {
        Overlay();
        // Frames of zero length must not start the average; otherwise the next one would be
        // blended with 0 instead of showing 16.7 ms outright.
        Frames(2, 0f);
        Assert.Equal(0, Drawn().Length);

        Frames(1);
        Assert.Equal("16.7 ms (60 fps)", Drawn()[^1].Text);
    }

    /// <summary>
    /// The size is cut to whole pixels, not rounded: 2% of 1080 is 21.6 and gives 21, and 2% of 720
    /// is 14.4 and gives 14.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 21)]
    [InlineData(720, 1280, 14)]
    public void The_text_is_two_hundredths_of_the_screen_high_in_the_bottom_left_corner(int height, int width, int size)
    {
        _world.Application.ScreenHeight = height;
        _world.Application.ScreenWidth = width;
        Overlay();
        Frames(1);

        var main = Drawn()[^1];

        Assert.Equal((size, TextAnchor.UpperLeft), (main.FontSize, main.Alignment));
        Assert.Equal(new Rect(new Vector2(0, height - size - FPSHelper.BottomMargin), new Vector2(width, size)), main.Rect);
    }

    [Fact]
    public void The_outline_is_four_black_copies_half_a_pixel_off_each_way_under_the_white_text()
    {
        Overlay();
        Frames(1);
        // A grey left in the GUI colour must neither tint the text nor outlast the pass.
        _world.UI.Gui.Color = new Vector4(0.5f, 0.5f, 0.5f, 1f);

        // Copied to an array because the lambda below uses the labels, and a span cannot be
        // captured.
        var labels = Drawn().ToArray();

        Assert.Equal(5, labels.Length);
        Vector2[] shifts = [new(-0.5f, 0), new(0.5f, 0), new(0, -0.5f), new(0, 0.5f)];
        for (var i = 0; i < 4; i++)
            Assert.Equal((labels[4].Rect.Position + shifts[i], Black), (labels[i].Rect.Position, labels[i].Color));
        Assert.Equal(Vector4.One, labels[4].Color);
        Assert.All(labels, l => Assert.Equal(labels[4].Text, l.Text));
        Assert.Equal(Vector4.One, _world.UI.Gui.Color);
    }

    [Fact]
    public void Left_control_and_f_hide_the_overlay_and_show_it_again()
    {
        Overlay();
        Frames(1);
        _world.Input.Tap(KeyCode.F);
        Frames(1);
        Assert.Equal(5, Drawn().Length);

        // Control stays down for the rest of the test, so the frame without a new tap shows that
        // holding it does not toggle again.
        _world.Input.SetKey(KeyCode.LeftControl, true);
        _world.Input.Tap(KeyCode.F);
        Frames(1);
        Assert.Equal(0, Drawn().Length);
        Frames(1);
        Assert.Equal(0, Drawn().Length);

        _world.Input.Tap(KeyCode.F);
        Frames(1);
        Assert.Equal(5, Drawn().Length);
    }

    [Theory]
    [InlineData(true, 30)]
    [InlineData(false, -1)]
    public void The_target_frame_rate_is_set_at_start_only_when_asked(bool set, int expected)
    {
        Overlay(set, 30);
        // Adding the component alone leaves the clock's rate at -1; the first frame sets it, and
        // only when asked.
        Assert.Equal(-1, _world.Clock.TargetFrameRate);

        Frames(1);

        Assert.Equal(expected, _world.Clock.TargetFrameRate);
    }

    [Fact]
    public void Enabling_starts_the_average_again_and_steady_figures_are_drawn_without_allocating()
    {
        var helper = Overlay();
        Frames(300, 1f / 30f);
        helper.Enabled = false;
        helper.Enabled = true;
        Frames(1);
        // Had the old average of 33.3 ms survived, this frame would show about 31.7 ms.
        Assert.Equal("16.7 ms (60 fps)", Drawn()[^1].Text);

        Frames(300);
        // Draws once before measuring, so that first-time work is not counted. The loop holds no
        // asserts, as they could allocate on the measured thread.
        Drawn();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 120; i++)
        {
            _world.Step(1f / 60f);
            Drawn();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal("16.7 ms (60 fps)", Drawn()[^1].Text);
    }

    [Fact]
    public void Figures_wavering_among_values_already_shown_are_drawn_without_allocating()
    {
        Overlay();
        // An unsynced window: frame times waver, and the shown figures with them, every frame.
        float[] waver = [1f / 50f, 1f / 70f, 1f / 58f, 1f / 64f];
        // 400 frames are 100 full rounds of the four lengths, enough for the average to settle
        // into a repeating cycle. The measured loop starts at the same point of that cycle and so
        // meets only figures already shown.
        for (var i = 0; i < 400; i++)
        {
            _world.Step(waver[i % waver.Length]);
            Drawn();
        }
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 400; i++)
        {
            _world.Step(waver[i % waver.Length]);
            Drawn();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
