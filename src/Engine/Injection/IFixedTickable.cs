namespace Bascule.Engine.Injection;

/// <summary>Called by the container at each fixed step.</summary>
public interface IFixedTickable
{
    void FixedTick();
}
