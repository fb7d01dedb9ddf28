using Bascule.Engine.Injection;

namespace Game;

/// <summary>Binds the scenes service, one instance for the application.</summary>
public class ScenesInstaller : IInstaller
{
    [Inject] private Container _container = null!;

    public void InstallBindings() => _container.BindSingle<ScenesManager>();
}
