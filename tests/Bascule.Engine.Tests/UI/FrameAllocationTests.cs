/*
 * Checks that a busy interface allocates nothing per frame once warm, and that each immediate pass
 * starts clean. The scene mixes filled images, buttons, texts and an overlay that draws one label.
 * Frames drive layout and pointer events, while the immediate pass is run explicitly after each of
 * them.
 */
using System.Numerics;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Bascule.TestSupport;

namespace Bascule.Engine.Tests.UI;

public class UiFrameAllocationTests
{
    /// <summary>Draws one label per pass with a text it keeps.</summary>
    private sealed class Overlay : Component, IImmediateGui
    {
        /// <summary>
        /// Kept in a field because a style created in each pass would itself be an allocation.
        /// </summary>
        private readonly GuiStyle _style = new() { FontSize = 12 };

        public void OnGui(ImmediateGui gui) => gui.Label(new Rect(Vector2.Zero, new Vector2(100, 12)), "steady", _style);
    }

    [Fact]
    public void Steady_frames_of_layout_buttons_and_the_immediate_pass_allocate_nothing()
    {
        var scene = new UiScene();
        for (var i = 0; i < 40; i++)
        {
            var row = scene.Add<Image>("row" + i, 10, i * 14, 300, 12);
            row.FillMethod = FillMethod.Horizontal;
            row.Object.AddComponent<Button>();
            scene.Add<Text>("label", 0, 0, 300, 12, row.Object).Value = "Row " + i;
        }
        scene.World.CreateObject("overlay").AddComponent<Overlay>();
        for (var i = 0; i < 30; i++)
        {
            // Warm up with the same walk, so the buttons' first state changes and fades are behind us.
            scene.Frame(50, (i * 20) % 560, down: i % 2 == 0);
            scene.World.UI.RunImmediateGui();
        }

        // The pointer goes down 20 pixels a frame and wraps at 560, the height of 40 rows of 14,
        // while the press toggles. The measured frames therefore keep changing button states
        // instead of repeating an idle one.
        var allocated = SteadyAllocation.Least(100, i =>
        {
            scene.Frame(50, (i * 20) % 560, down: i % 2 == 0);
            scene.World.UI.RunImmediateGui();
        });

        Assert.Equal(0, allocated);
        // Each of the 40 rows has an image and a text, which makes 80, so the measured frames
        // really had all of them to draw.
        Assert.Equal(80, scene.World.UI.DrawList.Length);
        Assert.Equal("steady", scene.World.UI.Gui.Labels[0].Text);
    }

    [Fact]
    public void The_immediate_pass_runs_the_overlays_that_are_on_and_starts_each_pass_afresh()
    {
        var scene = new UiScene();
        var overlay = scene.World.CreateObject("overlay").AddComponent<Overlay>();
        // Set outside a pass, this red must not carry over: the label comes out white.
        scene.World.UI.Gui.Color = new Vector4(1, 0, 0, 1);

        Assert.Equal(1, scene.World.UI.RunImmediateGui().Labels.Length);
        Assert.Equal(Vector4.One, scene.World.UI.Gui.Labels[0].Color);

        // No frame is stepped between the passes, so switching the overlay off or on must count
        // for the very next one.
        overlay.Enabled = false;
        Assert.Equal(0, scene.World.UI.RunImmediateGui().Labels.Length);
        overlay.Enabled = true;
        Assert.Equal(1, scene.World.UI.RunImmediateGui().Labels.Length);
    }
}
