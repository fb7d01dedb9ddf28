namespace Bascule.Engine.Input;

/// <summary>
/// Keys the game reads. Escape is the back key. The game pad's buttons that have no key of their own come as
/// the Pad keys: its A button, its shoulder buttons, and its stick pushed left or right.
/// </summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8,
    Tab = 9,
    Enter = 13,
    Escape = 27,
    Space = 32,
    LeftBracket = 91,
    RightBracket = 93,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Up = 273, Down = 274, Right = 275, Left = 276,
    LeftShift = 304,
    LeftControl = 306,
    PadA = 400,
    PadLeftShoulder,
    PadRightShoulder,
    PadStickLeft,
    PadStickRight,
}
