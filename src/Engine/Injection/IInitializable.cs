namespace Bascule.Engine.Injection;

/// <summary>Called once by the container after installation.</summary>
public interface IInitializable
{
    void Initialize();
}
