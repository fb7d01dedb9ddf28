using Bascule.Engine;

namespace Bascule;

/// <summary>How a session driver presses a menu button: by the button's own command, or by a click on it.</summary>
public interface IMenuButtons
{
    /// <summary>Whether pressing takes the pointer: the bot writes no input in a frame that presses.</summary>
    bool UsesPointer { get; }

    /// <summary>Works on pressing <paramref name="button"/> in this frame's input; true once the press is complete.</summary>
    bool Press(World world, MenuButton button);
}
