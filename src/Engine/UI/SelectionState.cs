namespace Bascule.Engine.UI;

/// <summary>How a button looks to the player: at rest, under the pointer, held down, chosen last, or switched off.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
