using Bascule.Engine.Input;

namespace Bascule.Host.Tests;

public class RaylibInputTests
{
    [Theory]
    // was held, held now, pressed and released this frame -> went down, went up, held after
    [InlineData(false, false, true, false, true, true, false)]    // down and up within one frame: still a click
    [InlineData(true, true, true, true, true, true, true)]        // up and down again within one frame
    [InlineData(false, true, true, false, true, false, true)]
    [InlineData(true, false, false, true, false, true, false)]
    [InlineData(true, true, false, false, false, false, true)]
    public void The_pointer_keeps_a_press_or_release_that_a_frame_swallowed(bool wasHeld, bool held, bool pressed, bool released, bool wentDown, bool wentUp, bool heldAfter)
    {
        var world = new Bascule.Engine.World();
        world.Input.SetPointer(wasHeld);
        world.Step(0.01f);

        RaylibInput.Latch(world.Input, held, pressed, released);

        Assert.Equal((wentDown, wentUp, heldAfter), (world.Input.PointerWentDown, world.Input.PointerWentUp, world.Input.PointerHeld));
    }
}
