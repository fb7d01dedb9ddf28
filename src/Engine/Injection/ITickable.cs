namespace Bascule.Engine.Injection;

/// <summary>Called by the container every frame, after the components' per-frame callbacks.</summary>
public interface ITickable
{
    void Tick();
}
