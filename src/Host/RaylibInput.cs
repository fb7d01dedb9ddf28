using System.Numerics;
using System.Runtime.CompilerServices;
using Bascule.Engine;
using Bascule.Engine.Input;
using Bascule.Engine.Logging;
using Raylib_cs;

namespace Bascule.Host;

/// <summary>
/// Writes raylib's mouse, touch and keyboard into the world's input state; call <see cref="Update"/> once per
/// frame, before the world steps. The mouse's left button and the first touch are pointer 0, in screen pixels.
/// A press and a release that both came within one frame still reach the world, as a press and a release: the
/// window library loses those, so the button's whole clicks are also counted straight from the display.
/// The first game pad's buttons come as keys (see <see cref="ReadPad"/>); one unplugged lets go of them all.
/// </summary>
public sealed class RaylibInput : IDisposable
{
    private const float StickPush = 0.5f;
    private const float StickRelease = 0.33f;

    private static readonly (KeyboardKey Key, KeyCode Code)[] Keys = BuildKeys();

    private static readonly (GamepadButton Button, KeyCode Code)[] PadButtons =
    [
        (GamepadButton.RightFaceDown, KeyCode.PadA),
        (GamepadButton.RightFaceRight, KeyCode.Escape),
        (GamepadButton.MiddleRight, KeyCode.P),
        (GamepadButton.LeftTrigger1, KeyCode.PadLeftShoulder),
        (GamepadButton.RightTrigger1, KeyCode.PadRightShoulder),
        (GamepadButton.LeftFaceUp, KeyCode.Up),
        (GamepadButton.LeftFaceDown, KeyCode.Down),
        (GamepadButton.LeftFaceLeft, KeyCode.Left),
        (GamepadButton.LeftFaceRight, KeyCode.Right),
    ];

    private static readonly KeyCode[] PadOnlyKeys = [KeyCode.PadA, KeyCode.PadLeftShoulder, KeyCode.PadRightShoulder, KeyCode.PadStickLeft, KeyCode.PadStickRight];

    private readonly HashSet<KeyCode> _padHeld = new();
    // Indexed by the library's key numbers, which stay under 400.
    private readonly bool[] _pressed = new bool[400];

    private readonly X11ButtonWatch? _clicks = X11ButtonWatch.Open();

    /// <param name="readPointer">False leaves the pointer to whoever plays in the person's place.</param>
    public void Update(World world, bool readPointer = true) => Update(world.Input, world.Log, readPointer);

    /// <summary>Writes the frame's mouse, touch, keys and pad into <paramref name="input"/>, which need not be a world's.</summary>
    public void Update(InputState input, Log log, bool readPointer = true)
    {
        if (readPointer)
        {
            var touching = Raylib.GetTouchPointCount() > 0;
            input.MovePointer(touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition());
            var held = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
            // Clicks elsewhere on the screen reach the display's count too; only those over the window count.
            var clicks = _clicks?.TakeClicks() ?? 0;
            Latch(input, held, Raylib.IsMouseButtonPressed(MouseButton.Left), Raylib.IsMouseButtonReleased(MouseButton.Left),
                Raylib.IsCursorOnScreen() ? clicks : 0);
        }
        else
            _clicks?.TakeClicks();
        ReadPad(input, log);
        ReadPressedKeys();
        foreach (var (key, code) in Keys)
        {
            var padHeld = _padHeld.Contains(code);
            if ((_pressed[(int)key] || Raylib.IsKeyPressed(key)) && !Raylib.IsKeyDown(key) && !padHeld)
                input.Tap(code);
            else
                input.SetKey(code, Raylib.IsKeyDown(key) || padHeld);
        }
        foreach (var code in PadOnlyKeys)
            input.SetKey(code, _padHeld.Contains(code));
    }

    /// <summary>Whether <paramref name="key"/> went down in the frame <see cref="Update"/> last read, also when it was let go within it.</summary>
    public bool WentDown(KeyboardKey key) => _pressed[(int)key] || Raylib.IsKeyPressed(key);

    /// <summary>
    /// This frame's presses from the library's queue, where a key pressed and let go within one frame shows
    /// alone. Compiled optimised at once: a later recompilation of its loop would allocate in a steady frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ReadPressedKeys()
    {
        Array.Clear(_pressed);
        for (var key = Raylib.GetKeyPressed(); key > 0; key = Raylib.GetKeyPressed())
        {
            if (key < _pressed.Length)
                _pressed[key] = true;
        }
    }

    /// <summary>The first game pad's buttons as keys: A, B as the back key, Start as P, the d-pad as the arrows, the shoulders, the stick.</summary>
    private void ReadPad(InputState input, Log log)
    {
        _padHeld.Clear();
        var connected = Raylib.IsGamepadAvailable(0);
        if (connected != input.PadConnected)
            log.Info(connected ? "Game pad connected: " + Raylib.GetGamepadName_(0) : "Game pad disconnected");
        input.SetPadConnected(connected);
        if (!connected)
            return;
        foreach (var (button, code) in PadButtons)
        {
            if (Raylib.IsGamepadButtonDown(0, button))
                _padHeld.Add(code);
        }
        var x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
        // A stick pushed past half way counts as held until it comes back under a third: no chatter at the edge.
        if (x < -StickPush || (x < -StickRelease && input.IsKeyHeld(KeyCode.PadStickLeft)))
            _padHeld.Add(KeyCode.PadStickLeft);
        if (x > StickPush || (x > StickRelease && input.IsKeyHeld(KeyCode.PadStickRight)))
            _padHeld.Add(KeyCode.PadStickRight);
    }

    public void Dispose() => _clicks?.Dispose();

    /// <summary>
    /// Sets the pointer to <paramref name="held"/>, replaying a press or release that a single frame swallowed:
    /// one the library flagged, or a whole click the display counted (<paramref name="clicks"/>) while the
    /// library saw the button neither move nor held.
    /// </summary>
    internal static void Latch(InputState input, bool held, bool pressed, bool released, int clicks = 0)
    {
        if ((pressed || clicks > 0) && !held && !released && !input.PointerHeld)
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
            (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.RightBracket, KeyCode.RightBracket),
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
