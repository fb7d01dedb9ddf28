using Bascule.Engine.Analytics;
using Bascule.Engine.Injection;
using Bascule.Engine.Logging;
using Bascule.Engine.Net;
using Bascule.Engine.Timing;
using Game.FSM;

namespace Game;

/// <summary>Binds the application services, each under its own type and its hooks.</summary>
public class ProjectInstaller : IInstaller
{
    [Inject] private Container _container = null!;
    [Inject] private GamePaths _paths = null!;
    [Inject] private Clock _clock = null!;
    [Inject] private Log _log = null!;

    public void InstallBindings()
    {
        _container.BindInstance<IAttributionSdk>(new AttributionSdk(_paths.DataDirectory, _clock, _log));
        // One facility for every request, built from the bound HttpSettings and disposed at shutdown.
        _container.BindSingle<HttpFacility>();
        _container.BindSingle<AnalyticsManager>();
        _container.BindSingle<CacheManager>();
        _container.BindSingle<CombatManager>();
        _container.BindSingle<CommandManager>();
        _container.BindSingle<LockManager>();
        _container.BindSingle<EventManager>();
        _container.BindSingle<NetworkManager>();
        _container.BindSingle<ConfigManager>();
        _container.BindPerInjection<StateMachine>();
        _container.BindSingle<PreferencesManager>();
        _container.BindSingle<SoundsManager>();
        _container.BindSingle<FocusManager>();
        _container.BindSingle<LevelRecordsManager>();
        _container.BindSingle<ReplayOffer>();
    }

    /// <summary>Settings the vehicles read.</summary>
    public class Settings
    {
        /// <summary>Template of the complaint sign a waiting vehicle shows above itself.</summary>
        public string PatrolComplaintPrefab = "";
    }
}
