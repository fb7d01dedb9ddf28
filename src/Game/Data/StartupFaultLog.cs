using Bascule.Engine.Content;
using Bascule.Engine.Injection;
using Bascule.Engine.Logging;

namespace Game.Data;

/// <summary>
/// Once the tables are in, lays the level layouts built at start against them, and the vehicle templates and
/// materials the traffic table names, with the checks of <c>bascule check</c>, and logs each fault as an error at
/// its place. It only logs: the game plays on around each fault as it would anyway (a spawn point without its
/// row stays idle, a route that is not there ends its spawn group); a level laid out again after its first
/// layout is left out.
/// </summary>
public sealed class StartupFaultLog : IInitializable, IDisposable
{
    [Inject] private ConfigManager _config_manager = null!;
    [Inject] private LevelLayouts _layouts = null!;
    [Inject] private ContentLibrary _content = null!;
    [Inject] private EventManager _event_manager = null!;
    [Inject] private Log _log = null!;
    private bool _done;

    public void Initialize() => _event_manager.Attach<ConfigsLoaded>(_on_configs_loaded);

    public void Dispose() => _event_manager.Detach<ConfigsLoaded>(_on_configs_loaded);

    // The loader announces the tables once; a later announcement of the same rows (the timedemo's) is not a new start.
    private void _on_configs_loaded()
    {
        if (_done)
            return;
        _done = true;
        // The tables' own faults were logged as they loaded; only those between them and the layouts are new.
        if (_config_manager.TableCheck is not { } check)
            return;
        var before = check.Findings.Count;
        var repeated = check.CheckLayouts(_layouts);
        check.CheckVehicles(_content);
        for (var i = before; i < check.Findings.Count; i++)
            _log.Error(check.Findings[i].ToString());
        foreach (var root in repeated)
            root.Destroy();
    }
}
