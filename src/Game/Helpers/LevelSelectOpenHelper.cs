using Bascule.Engine.Injection;

namespace Game;

/// <summary>The main menu's button that opens the level select.</summary>
public class LevelSelectOpenHelper : ButtonClickHelper
{
    [Inject] private LevelRecordsManager _level_records = null!;

    protected override void OnButtonClick() => _level_records.IsSelectOpen = true;
}
