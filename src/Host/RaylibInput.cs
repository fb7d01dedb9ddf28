using System.Numerics;
using Bascule.Engine;
using Bascule.Engine.Input;
using Raylib_cs;

namespace Bascule.Host;

/// <summary>
/// Writes raylib's mouse, touch and keyboard into the world's input state; call <see cref="Update"/> once per
/// frame, before the world steps. The mouse's left button and the first touch are pointer 0, in screen pixels.
/// A press and a release that both came within one frame still reach the world, as a press and a release.
/// </summary>
public sealed class RaylibInput
{
    private static readonly (KeyboardKey Key, KeyCode Code)[] Keys = BuildKeys();

    /// <param name="readPointer">False leaves the pointer to whoever plays in the person's place.</param>
    public void Update(World world, bool readPointer = true)
    {
        var input = world.Input;
        if (readPointer)
        {
            var touching = Raylib.GetTouchPointCount() > 0;
            input.MovePointer(touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition());
            var held = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
            Latch(input, held, Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left));
        }
        foreach (var (key, code) in Keys)
        {
            if (Raylib.IsKeyPressed(key) && !Raylib.IsKeyDown(key))
                input.Tap(code);
            else
                input.SetKey(code, Raylib.IsKeyDown(key));
        }
    }

    /// <summary>Sets the pointer to <paramref name="held"/>, replaying a press or release that a single frame swallowed.</summary>
    internal static void Latch(InputState input, bool held, bool pressed, bool released)
    {
        if (pressed && !held && !input.PointerHeld)
        {
            // Down and up again within the frame.
            input.SetPointer(true);
            input.SetPointer(false);
        }
        else if (released && held && input.PointerHeld)
        {
            // Up and down again within the frame.
            input.SetPointer(false);
            input.SetPointer(true);
        }
        else
        {
            input.SetPointer(held);
        }
    }

    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Enter, KeyCode.Enter),
            (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Up, KeyCode.Up),
            (KeyboardKey.Down, KeyCode.Down),
            (KeyboardKey.Left, KeyCode.Left),
            (KeyboardKey.Right, KeyCode.Right),
            (KeyboardKey.LeftControl, KeyCode.LeftControl),
        };
        for (var i = 0; i < 26; i++)
            keys.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (var i = 0; i < 10; i++)
            keys.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
        for (var i = 0; i < 12; i++)
            keys.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return keys.ToArray();
    }
}
