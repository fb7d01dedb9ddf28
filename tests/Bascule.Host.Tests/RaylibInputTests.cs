using Bascule.Engine.Input;

namespace Bascule.Host.Tests;

public class RaylibInputTests
{
    [Theory]
    // was held, held now, pressed and released this frame, quick clicks the display counted -> went down, went up, held after
    [InlineData(false, false, true, false, 0, true, true, false)]    // down and up within one frame: still a click
    [InlineData(false, false, false, false, 1, true, true, false)]   // the library saw nothing, the display a whole click
    [InlineData(true, true, true, true, 0, true, true, true)]        // up and down again within one frame
    [InlineData(false, true, true, false, 0, true, false, true)]
    [InlineData(false, true, true, false, 1, true, false, true)]     // a press the library has: no second click
    [InlineData(true, false, false, true, 1, false, true, false)]    // a release the library has: no second click
    [InlineData(true, true, false, false, 1, false, false, true)]    // held all along: the count does not let go
    public void The_pointer_keeps_a_press_or_release_that_a_frame_swallowed(bool wasHeld, bool held, bool pressed, bool released, int clicks, bool wentDown, bool wentUp, bool heldAfter)
    {
        var world = new Bascule.Engine.World();
        world.Input.SetPointer(wasHeld);
        world.Step(0.01f);

        RaylibInput.Latch(world.Input, held, pressed, released, clicks);

        Assert.Equal((wentDown, wentUp, heldAfter), (world.Input.PointerWentDown, world.Input.PointerWentUp, world.Input.PointerHeld));
    }
}
