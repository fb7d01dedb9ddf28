using Bascule.Engine;
using Bascule.Engine.Input;

namespace Bascule.EndToEnd.Tests;

/// <summary>Presses "]" and "[" by turns every few seconds while the session is played.</summary>
internal sealed class SpeedKeys(IBot inner) : IBot
{
    private int _frame;

    public bool IsDone => inner.IsDone;

    public void BeforeFrame(World world)
    {
        if (++_frame % 700 == 0)
            world.Input.Tap(_frame % 1400 == 0 ? KeyCode.LeftBracket : KeyCode.RightBracket);
        inner.BeforeFrame(world);
    }
}
