using Bascule.Engine;
using Bascule.Engine.UI;

namespace Bascule;

/// <summary>
/// Presses a menu button as a player would: a press at the centre of the active, interactable button of the
/// button's name, released the frame after. The buttons are found by the names the screens give them.
/// </summary>
public sealed class PointerMenuButtons : IMenuButtons
{
    /// <summary>Frames a button may be missing before the log says so, once per press.</summary>
    public const int PatienceFrames = 120;

    private bool _pressed;
    private int _missingFrames;

    public bool UsesPointer => true;

    /// <summary>The name of the button object that stands for <paramref name="button"/> in the screens.</summary>
    public static string ObjectName(MenuButton button) => button == MenuButton.Play ? "play" : "nextlevel";

    public bool Press(World world, MenuButton button)
    {
        if (_pressed)
        {
            world.Input.SetPointer(false);
            _pressed = false;
            _missingFrames = 0;
            return true;
        }
        if (Find(world, ObjectName(button)) is not { } rect)
        {
            if (++_missingFrames == PatienceFrames)
                world.Log.Warning($"No active button '{ObjectName(button)}' to press");
            return false;
        }
        var screen = rect.ScreenRect;
        world.Input.MovePointer(screen.Position + screen.Size / 2);
        world.Input.SetPointer(true);
        _pressed = true;
        return false;
    }

    private static UIRect? Find(World world, string name)
    {
        foreach (var button in world.FindAll<Button>())
        {
            if (button.Object.Name == name && button.Object.ActiveInHierarchy && button.Interactable && button.Object.GetComponent<UIRect>() is { } rect)
                return rect;
        }
        return null;
    }
}
