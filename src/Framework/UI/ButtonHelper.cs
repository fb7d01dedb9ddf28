using System.Numerics;
using Bascule.Engine.UI;

namespace Game.UI;

/// <summary>
/// The engine's button with per-state decoration: each <see cref="stateObjects"/> entry names an object shown
/// only while the button is in its state (a glow under the pointer, a pressed face). Its labels, the texts of
/// its active children as found on the first <see cref="SetText"/> or <see cref="SetColor"/>, can be written
/// together. Every setter returns the button, so calls chain.
/// </summary>
public partial class ButtonHelper : Button
{
    public List<StateObjects> stateObjects = new();

    private List<Text>? _labels;

    public ButtonHelper SetText(string text)
    {
        foreach (var label in _get_labels())
            label.Value = text;
        return this;
    }

    /// <summary>Sets the colour (red, green, blue, alpha in 0–1) of every label.</summary>
    public ButtonHelper SetColor(Vector4 color)
    {
        foreach (var label in _get_labels())
            label.Color = color;
        return this;
    }

    /// <summary>Whether the button takes clicks.</summary>
    public ButtonHelper SetState(bool enabled)
    {
        Interactable = enabled;
        return this;
    }

    /// <summary>The tint, then every other state's decoration off, then this state's on, so an object listed under both ends shown.</summary>
    protected override void OnSelectionStateChanged(SelectionState state, bool instant)
    {
        base.OnSelectionStateChanged(state, instant);
        foreach (var entry in stateObjects)
        {
            if (entry.State != state && entry.Target is { } target)
                target.SetActive(false);
        }
        foreach (var entry in stateObjects)
        {
            if (entry.State == state && entry.Target is { } target)
                target.SetActive(true);
        }
    }

    // Found once and kept, even when no label was active then.
    private List<Text> _get_labels() => _labels ??= Object.GetComponentsInChildren<Text>();
}
