namespace Bascule.Engine.Injection;

/// <summary>Called by the container every frame, after the components' late callbacks.</summary>
public interface ILateTickable
{
    void LateTick();
}
