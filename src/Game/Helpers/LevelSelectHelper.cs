using System.Globalization;
using System.Numerics;
using Bascule.Engine.Content;
using Bascule.Engine.Injection;
using Bascule.Engine.Input;
using Bascule.Engine.Scene;
using Bascule.Engine.UI;
using Game.UI;

namespace Game;

/// <summary>
/// The level select: shown while <see cref="LevelRecordsManager.IsSelectOpen"/>, a row for every level of the
/// level table past the tutorial, in table order. A row is open when its level was reached before (the first
/// level always is) and shows its stars and best level score; pressing it plays that level alone. The back
/// key, or Back, closes the select (the back key does nothing else that frame).
/// </summary>
public class LevelSelectHelper : Component
{
    /// <summary>Canvas units from one row's top to the next.</summary>
    public const float RowStep = 64f;

    [ContentRequired] public SceneObject panel = null!;

    /// <summary>The row copied for each level; its labels take the row's text.</summary>
    [ContentRequired] public ButtonHelper rowTemplate = null!;

    [ContentRequired] public ButtonHelper back = null!;

    [Inject] private LevelRecordsManager _level_records = null!;
    [Inject] private ConfigManager _config_manager = null!;
    [Inject] private InputState _input = null!;

    private readonly List<(ButtonHelper Row, string LevelId)> _rows = new();

    /// <summary>A row's text: the level, its stars and best score, or that it is locked.</summary>
    public static string RowText(string levelId, bool open, int stars, int starCount, float best) => open
        ? string.Create(CultureInfo.InvariantCulture, $"{levelId}   {new string('★', stars)}{new string('☆', starCount - stars)}   best {best:0}")
        : levelId + "   locked";

    protected override void Awake()
    {
        panel.SetActive(false);
        rowTemplate.Object.SetActive(false);
    }

    protected override void OnEnable() => back.OnClick.AddListener(_close);

    protected override void OnDisable() => back.OnClick.RemoveListener(_close);

    protected override void Update()
    {
        var open = _level_records.IsSelectOpen;
        if (open != panel.ActiveSelf)
        {
            panel.SetActive(open);
            if (open)
                _show();
        }
        if (open && _input.WentDown(KeyCode.Escape))
        {
            _input.Consume(KeyCode.Escape);
            _close();
        }
    }

    private void _close() => _level_records.IsSelectOpen = false;

    private void _show()
    {
        var levels = _config_manager.LevelsData;
        var index = 0;
        var first = true;
        foreach (var level in levels)
        {
            if (level.IsTutorial || string.IsNullOrEmpty(level.Id))
                continue;
            var row = _row(index++, level.Id);
            var open = first || _level_records.IsReached(level.Id);
            first = false;
            row.SetState(open);
            row.SetText(RowText(level.Id, open, _level_records.StarsOf(level.Id), _level_records.ThresholdsOf(level.Id).Count, _level_records.BestOf(level.Id)));
        }
        for (var i = index; i < _rows.Count; i++)
            _rows[i].Row.Object.SetActive(false);
    }

    private ButtonHelper _row(int index, string levelId)
    {
        if (index < _rows.Count && _rows[index].LevelId == levelId)
        {
            _rows[index].Row.Object.SetActive(true);
            return _rows[index].Row;
        }
        var copy = World.Instantiate(rowTemplate.Object, rowTemplate.Object.Parent, World.Container.InjectTree);
        copy.SetActive(true);
        var row = copy.GetComponent<ButtonHelper>()!;
        var rect = copy.GetComponent<UIRect>()!;
        rect.AnchoredPosition = rect.AnchoredPosition + new Vector2(0f, index * RowStep);
        row.OnClick.AddListener(() => _level_records.Play(levelId));
        if (index < _rows.Count)
        {
            World.Destroy(_rows[index].Row.Object);
            _rows[index] = (row, levelId);
        }
        else
            _rows.Add((row, levelId));
        return row;
    }
}
