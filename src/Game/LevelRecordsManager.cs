using System.Globalization;
using System.Text.Json;
using Bascule.Engine.Content;
using Bascule.Engine.Injection;
using Bascule.Engine.Logging;
using Bascule.Engine.Storage;

namespace Game;

/// <summary>
/// What the player has done in each level, for the level select: the levels reached (kept in "levels_reached",
/// their ids joined by commas), the best level score of each ("level_best_" + id) and its stars, from up to
/// three thresholds per level in the content file <see cref="StarsFile"/>. A level chosen on the select is
/// played alone: the session ends after it, its score counting for the best score as any session's does.
/// </summary>
public class LevelRecordsManager : IInitializable, IDisposable
{
    public const string ReachedKey = "levels_reached";
    public const string BestKeyPrefix = "level_best_";

    /// <summary>The content file of the star thresholds: <c>{ "level1": [150, 300, 450], ... }</c>.</summary>
    public const string StarsFile = "stars";

    public const int MaxStars = 3;

    [Inject] private KeyValueStore _store = null!;
    [Inject] private EventManager _event_manager = null!;
    [Inject] private CombatManager _combat_manager = null!;
    [Inject] private ContentLibrary _content = null!;
    [Inject] private Log _log = null!;
    [Inject] private Bascule.Engine.Timing.Clock _clock = null!;

    private Dictionary<string, float[]> _thresholds = new(StringComparer.Ordinal);
    private string? _chosen;

    /// <summary>Whether the session running was started from the level select, for its one level.</summary>
    public bool IsOneLevelSession { get; private set; }

    /// <summary>Whether the level select is up.</summary>
    public bool IsSelectOpen { get; set; }

    public void Initialize()
    {
        _thresholds = ReadThresholds(_content, _log.Error);
        _event_manager.Attach<OnLevelStart>(_on_level_start);
        _event_manager.Attach<OnLevelEnd>(_on_level_end);
    }

    public void Dispose()
    {
        _event_manager.Detach<OnLevelStart>(_on_level_start);
        _event_manager.Detach<OnLevelEnd>(_on_level_end);
    }

    public bool IsReached(string levelId) => Array.IndexOf(_reached(), levelId) >= 0;

    /// <summary>The best score of a level played to its end, 0 when none was.</summary>
    public float BestOf(string levelId) => _store.GetFloat(BestKeyPrefix + levelId, 0f);

    /// <summary>The thresholds a level's best score is held against, lowest first; none when the content has none for it.</summary>
    public IReadOnlyList<float> ThresholdsOf(string levelId) => _thresholds.TryGetValue(levelId, out var levels) ? levels : [];

    /// <summary>How many of the level's thresholds its best score reaches.</summary>
    public int StarsOf(string levelId)
    {
        var best = BestOf(levelId);
        var stars = 0;
        foreach (var threshold in ThresholdsOf(levelId))
        {
            if (best >= threshold)
                stars++;
        }
        return stars;
    }

    /// <summary>Starts a session of <paramref name="levelId"/> alone.</summary>
    public void Play(string levelId)
    {
        _chosen = levelId;
        IsSelectOpen = false;
        _event_manager.Trigger<OnCombatStart>();
    }

    /// <summary>The level chosen on the select for the session starting now, if any; asked once, at its first level.</summary>
    public string? TakeChosenLevel()
    {
        var chosen = _chosen;
        _chosen = null;
        IsOneLevelSession = chosen is not null;
        return chosen;
    }

    /// <summary>Forgets the levels reached and their best scores.</summary>
    public void Reset()
    {
        foreach (var id in _reached())
            _store.DeleteKey(BestKeyPrefix + id);
        _store.DeleteKey(ReachedKey);
        _store.Save();
    }

    private string[] _reached() => _store.GetString(ReachedKey, "").Split(',', StringSplitOptions.RemoveEmptyEntries);

    private void _on_level_start()
    {
        if (_combat_manager.CurrentLevel is not { IsTutorial: false, Id: { } id } || IsReached(id))
            return;
        var reached = _store.GetString(ReachedKey, "");
        _store.SetString(ReachedKey, reached.Length == 0 ? id : reached + "," + id);
    }

    // A restart announces a level's end too; only a level played to its time counts.
    private void _on_level_end()
    {
        if (_combat_manager.CurrentLevel is not { IsTutorial: false, Id: { } id } || _clock.Time < _combat_manager.LevelEndTime
            || _combat_manager.LevelScore <= BestOf(id))
            return;
        _store.SetFloat(BestKeyPrefix + id, _combat_manager.LevelScore);
    }

    /// <summary>
    /// The thresholds of each level the content's stars file names; none when there is no such file. Each fault is
    /// one line to <paramref name="error"/>: a level whose thresholds are wrong shows no stars, a broken file none at all.
    /// </summary>
    public static Dictionary<string, float[]> ReadThresholds(ContentLibrary content, Action<string> error)
    {
        var thresholds = new Dictionary<string, float[]>(StringComparer.Ordinal);
        try
        {
            if (content.LoadText(StarsFile) is not { } text)
                return thresholds;
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            foreach (var level in document.RootElement.EnumerateObject())
            {
                var levels = level.Value.EnumerateArray().Select(v => v.GetSingle()).ToArray();
                if (levels.Length > MaxStars || levels.Any(t => !(t > 0f) || !float.IsFinite(t)) || !levels.SequenceEqual(levels.Order()))
                {
                    error(string.Format(CultureInfo.InvariantCulture, "{0}.json: the stars of {1} are not up to {2} rising scores above 0; the level shows none", StarsFile, level.Name, MaxStars));
                    continue;
                }
                thresholds[level.Name] = levels;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            error(StarsFile + ".json: " + e.Message + "; no level shows stars");
            thresholds.Clear();
        }
        catch (ContentException e)
        {
            error(e.Message + "; no level shows stars");
        }
        return thresholds;
    }
}
