using Bascule.Engine.UI;

namespace Bascule.Engine.Tests.UI;

/// <summary>A button that notes each state change it is told of, then tints as any button does.</summary>
public sealed class JournalButton : Button
{
    public List<string> Changes { get; } = new();

    protected override void OnSelectionStateChanged(SelectionState state, bool instant)
    {
        Changes.Add(instant ? state + " at once" : state.ToString());
        base.OnSelectionStateChanged(state, instant);
    }
}
