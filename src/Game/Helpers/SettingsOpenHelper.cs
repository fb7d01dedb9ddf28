using Bascule.Engine.Injection;

namespace Game;

/// <summary>A button that opens the settings screen (on the main menu and on the pause panel).</summary>
public class SettingsOpenHelper : ButtonClickHelper
{
    [Inject] private PreferencesManager _preferences = null!;

    protected override void OnButtonClick() => _preferences.IsSettingsOpen = true;
}
