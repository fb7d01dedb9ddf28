using Bascule.Engine.Scene;

namespace Bascule.Engine.Tests.Animation;

/// <summary>Receives clip events: counts them, and can run an action from one.</summary>
public sealed class EventProbe : Component
{
    public int StateEnds { get; private set; }

    public int CycleStarts { get; private set; }

    public Action? OnEnd { get; set; }

    public void OnStateEnd()
    {
        StateEnds++;
        OnEnd?.Invoke();
    }

    private void OnCycleStart() => CycleStarts++;
}
