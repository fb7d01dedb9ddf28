using Bascule.Engine.Injection;
using Game.FSM;

namespace Game;

/// <summary>Binds the application services, each under its own type and its hooks.</summary>
public class ProjectInstaller : IInstaller
{
    [Inject] private Container _container = null!;

    public void InstallBindings()
    {
        _container.BindSingle<LockManager>();
        _container.BindSingle<EventManager>();
        _container.BindPerInjection<StateMachine>();
    }

    /// <summary>Settings the vehicles read.</summary>
    public class Settings
    {
        /// <summary>Template of the complaint sign a waiting vehicle shows above itself.</summary>
        public string PatrolComplaintPrefab = "";
    }
}
