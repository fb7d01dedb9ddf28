using Bascule.Engine.Scene;

namespace Bascule.Engine.UI;

/// <summary>
/// Marks a panel whose buttons take the keyboard focus alone while it is on: a panel over a screen keeps the
/// focus off the buttons under it. Of several groups on at once, the one of the highest <see cref="Priority"/> wins.
/// </summary>
public sealed class FocusGroup : Component
{
    public int Priority;

    protected internal override void OnEnable() => World.UI.Navigation.Add(this);

    protected internal override void OnDisable() => World.UI.Navigation.Remove(this);
}
