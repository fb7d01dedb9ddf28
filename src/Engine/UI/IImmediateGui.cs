namespace Bascule.Engine.UI;

/// <summary>
/// A component that draws overlays in code: while it is on, <see cref="OnGui"/> runs once per drawn frame,
/// after the UI, in the order the components were turned on. Labels given to the pass are drawn that frame only.
/// </summary>
public interface IImmediateGui
{
    void OnGui(ImmediateGui gui);
}
