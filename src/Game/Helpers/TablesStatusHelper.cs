using Bascule.Engine.Injection;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Game.UI;

namespace Game;

/// <summary>Says on its label why no session can start (no tables, no level table, a load under way); empty otherwise.</summary>
public class TablesStatusHelper : Component
{
    [Inject] private ConfigManager _config_manager = null!;
    private Text? _label;
    private int _shown_loads = -1;
    private bool _shown_loading;

    protected override void Awake() => _label = RequiredComponent.Find<Text>(this);

    protected override void Update()
    {
        if (_label is null || (_config_manager.Loads == _shown_loads && _config_manager.IsLoading == _shown_loading))
            return;
        _shown_loads = _config_manager.Loads;
        _shown_loading = _config_manager.IsLoading;
        _label.Value = _config_manager.MissingTables ?? "";
    }
}
