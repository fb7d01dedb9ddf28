namespace Bascule.Engine.Injection;

/// <summary>Adds bindings to a container; installers are injected before they install.</summary>
public interface IInstaller
{
    void InstallBindings();
}
