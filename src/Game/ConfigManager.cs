using System.Collections;
using System.Text.Json.Nodes;
using Bascule.Engine.Content;
using Bascule.Engine.Coroutines;
using Bascule.Engine.Injection;
using Bascule.Engine.Logging;
using Game.Data;

namespace Game;

/// <summary>
/// Loads the eight configuration tables once, at start, and holds them: in offline mode from the shipped
/// copies, otherwise downloaded through the data cache, falling back to the copy an earlier run stored.
/// While loading it holds a lock of its own type; when every table is in it releases the lock, announces
/// <see cref="ConfigsLoaded"/> and asks for the main menu. When no table with a playable level came in, the
/// main menu says so (<see cref="MissingTables"/>) and <see cref="Reload"/> tries again.
/// </summary>
public class ConfigManager : IInitializable
{
    /// <summary>Where the shipped copies of the tables live among the text resources.</summary>
    public const string OfflineFolder = "Offline";


    [Inject] private CacheManager _cache_manager = null!;
    [Inject] private EventManager _event_manager = null!;
    [Inject] private LockManager _lock_manager = null!;
    [Inject] private Settings _settings = null!;
    [Inject] private Scheduler _scheduler = null!;
    [Inject] private ContentLibrary _resources = null!;
    [Inject] private Log _log = null!;

    /// <summary>How many tables the loader reads.</summary>
    public const int TableCount = 8;

    private int _routines;
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);

    public List<BridgeData> BridgesData { get; set; } = new();

    public List<SpawnPointData> SpawnsData { get; set; } = new();

    public List<TraficData> TraficData { get; set; } = new();

    public List<TraficGroupData> TraficGroupData { get; set; } = new();

    public List<RoutesGroupData> RoutesGroupsData { get; set; } = new();

    public IList<LevelData> LevelsData { get; set; } = new List<LevelData>();

    public IList<TutorialData> TutorialData { get; set; } = new List<TutorialData>();

    public IList<RoundData> RoundsData { get; set; } = new List<RoundData>();

    /// <summary>Tables whose loading has ended, read or not, out of <see cref="TableCount"/>: the loader's progress.</summary>
    public int SettledTables { get; private set; }

    /// <summary>
    /// The check of the tables as they were read, made once every table is in and kept until <see cref="ConfigsLoaded"/>
    /// has been announced, so that the checks made at the announcement build on it.
    /// </summary>
    public TableCheck? TableCheck { get; private set; }

    /// <summary>Where the table of <paramref name="alias"/> was read from: its address, or its file (below the content folder, relative to it).</summary>
    public string TableFile(string alias) => _files.GetValueOrDefault(alias, alias + ".csv");

    /// <summary>True from the start of a load until its tables are announced.</summary>
    public bool IsLoading { get; private set; }

    /// <summary>Loads that have ended so far; a screen showing <see cref="MissingTables"/> refreshes when this changes.</summary>
    public int Loads { get; private set; }

    /// <summary>Whether the level table has a level a session can go on to (one that is not a tutorial level).</summary>
    public bool HasPlayableLevel
    {
        get
        {
            foreach (var level in LevelsData)
            {
                if (!level.IsTutorial)
                    return true;
            }
            return false;
        }
    }

    /// <summary>What the main menu says while no session can start: none when a playable level is in.</summary>
    public string? MissingTables => HasPlayableLevel ? null
        : IsLoading ? LoadingTablesMessage
        : _loaded_tables == 0 ? NoTablesMessage
        : LevelsData.Count == 0 ? NoLevelTableMessage
        : NoPlayableLevelMessage;

    public const string LoadingTablesMessage = "Loading the tables…";
    public const string NoTablesMessage = "No tables could be loaded: press Play to try again";
    public const string NoLevelTableMessage = "The level table is missing: press Play to try again";
    public const string NoPlayableLevelMessage = "The level table has no playable level: press Play to try again";

    private int _loaded_tables;

    public void Initialize() => Reload();

    /// <summary>Loads every table again (a load in progress is left to finish), then announces them and asks for the main menu.</summary>
    public void Reload()
    {
        if (IsLoading)
            return;
        IsLoading = true;
        SettledTables = 0;
        _loaded_tables = 0;
        _lock_manager.Lock<ConfigManager>();
        _scheduler.Run(_load());
    }

    private IEnumerator _load()
    {
        var tables = _tables();
        _routines = 0;
        foreach (var (address, handler) in tables)
        {
            if (_settings.OfflineMode)
            {
                var text = _load_offline(address.Alias, out var file);
                SettledTables++;
                if (text is null)
                {
                    _log.Error("Can't load config: " + address.Alias);
                    continue;
                }
                _log.Info("Loaded offline config: " + address.Alias);
                _handle(address, handler, text, file);
            }
            else
            {
                _download(address, handler);
            }
        }
        // A frame always passes, even when every read ended at once (offline, or "file://" addresses), so the
        // load never announces from inside the container's start, before the listeners are in place.
        yield return null;
        while (_routines > 0)
            yield return null;
        IsLoading = false;
        // The first load leaves the loader for the main menu; a later one was asked for from the menu, whose
        // listeners may start a session as the tables are announced.
        var toMenu = Loads == 0;
        Loads++;
        _check_tables();
        _lock_manager.Unlock<ConfigManager>();
        _log.Info("All configs loaded");
        _event_manager.Trigger<ConfigsLoaded>();
        // The check was kept for those made at the announcement; the tables hold what the game uses.
        TableCheck = null;
        if (MissingTables is { } missing)
            _log.Error(missing);
        if (toMenu)
            _event_manager.Trigger<SwitchScene>("mainmenu");
    }

    /// <summary>
    /// Checks the tables as read (shipped, downloaded or cached alike) as <c>bascule check</c> does, logs each
    /// fault it reports in the same words, and plays on with the values the check puts in place of those the game
    /// cannot play.
    /// </summary>
    private void _check_tables()
    {
        TableCheck = new TableCheck(_texts, TableAliases.Of(_settings), TableFile);
        _texts.Clear();
        foreach (var finding in TableCheck.Findings)
            _log.Error(finding.ToString());
        TableCheck.Apply(this);
    }

    /// <summary>
    /// Starts one table's download through the cache. A downloaded table that does not map to its records
    /// raises inside the success callback, so the cache keeps the last good copy and the download ends in the
    /// failure callback, which, as for any failed download, falls back to the copy stored by an earlier run,
    /// whatever its stamp. The table is counted down once, by whichever callback settles it. An address the
    /// cache refuses (not absolute) is reported with the table's alias and leaves the table empty.
    /// </summary>
    private void _download(ConfigAddress address, Action<string> handler)
    {
        var descriptor = new JsonObject { ["url"] = address.Address, ["mtime"] = 0 };
        // Named by its address even when nothing comes from it.
        _files[address.Alias] = address.Address;
        var settled = false;
        Action received = () =>
        {
            if (settled)
                return;
            var text = _cache_manager.GetData<string>(descriptor);
            try
            {
                handler(text);
            }
            catch (CsvTableException e)
            {
                throw new InvalidDataException("Can't parse config " + address.Alias + " from " + address.Address + ":\n" + e.Message, e);
            }
            _read(address.Alias, text, address.Address);
            settled = true;
            _routines--;
            SettledTables++;
        };
        Action failed = () =>
        {
            if (settled)
                return;
            settled = true;
            _routines--;
            SettledTables++;
            _cache_manager.LoadLocalData<string>(descriptor, false);
            _handle(address, handler, _cache_manager.GetData<string>(descriptor), address.Address);
        };
        IEnumerator download;
        try
        {
            download = _cache_manager.LoadRemoteData<string>(descriptor, null, received, failed, _settings.MaxTableBytes);
        }
        catch (ArgumentException e)
        {
            _log.Error("Can't load config " + address.Alias + ": " + e.Message);
            SettledTables++;
            return;
        }
        _routines++;
        _scheduler.Run(download);
    }

    // An alias that is no plain name (empty, or leading out of the folder) is refused: its table counts as missing.
    private string? _load_offline(string alias, out string file)
    {
        var path = OfflineFolder + "/" + alias;
        file = path + ".csv";
        try
        {
            if (_resources.TextFile(path) is not { } found)
                return null;
            var relative = Path.GetRelativePath(_resources.Root, found);
            file = relative.StartsWith("..", StringComparison.Ordinal) ? found : relative.Replace('\\', '/');
            return _resources.LoadText(path);
        }
        catch (Exception e) when (e is ArgumentException or ContentException)
        {
            _log.Error(e.Message);
            return null;
        }
    }

    private (ConfigAddress Address, Action<string> Handler)[] _tables() =>
    [
        (_settings.BridgesConfigUrl, _handle_bridges),
        (_settings.SpawnsConfigUrl, _handle_spawns),
        (_settings.TrafficConfigUrl, _handle_trafic),
        (_settings.TrafficGroupsConfigUrl, _handle_trafic_groups),
        (_settings.RoutesGroupsConfigUrl, _handle_routes_groups),
        (_settings.LevelsConfigUrl, _handle_levels),
        (_settings.TutorialConfigUrl, _handle_tutorial),
        (_settings.RoundsConfigUrl, _handle_rounds),
    ];

    // A structurally broken table keeps its previous list; the others still load. Its text is kept all the same,
    // so that the check at the end reports the fault at its place.
    private void _handle(ConfigAddress address, Action<string> handler, string text, string file)
    {
        try
        {
            handler(text);
            _read(address.Alias, text, file);
        }
        catch (CsvTableException e)
        {
            _log.Error("Can't parse config " + address.Alias + ": " + e.Message);
            _keep(address.Alias, text, file);
        }
    }

    private void _read(string alias, string text, string file)
    {
        if (text.Length > 0)
            _loaded_tables++;
        _keep(alias, text, file);
    }

    // The text the check at the end reads the table from.
    private void _keep(string alias, string text, string file)
    {
        _texts[alias] = text;
        _files[alias] = file;
    }

    private void _handle_bridges(string text) => BridgesData = new List<BridgeData>(new ListCSVData<BridgeData>(text, _log));

    private void _handle_spawns(string text) => SpawnsData = new List<SpawnPointData>(new ListCSVData<SpawnPointData>(text, _log));

    private void _handle_trafic(string text) => TraficData = new List<TraficData>(new ListCSVData<TraficData>(text, _log));

    private void _handle_trafic_groups(string text) => TraficGroupData = new List<TraficGroupData>(new ListCSVData<TraficGroupData>(text, _log));

    private void _handle_routes_groups(string text) => RoutesGroupsData = new List<RoutesGroupData>(new ListCSVData<RoutesGroupData>(text, _log));

    private void _handle_levels(string text) => LevelsData = new ListCSVData<LevelData>(text, _log);

    private void _handle_tutorial(string text) => TutorialData = new ListCSVData<TutorialData>(text, _log);

    private void _handle_rounds(string text) => RoundsData = new ListCSVData<RoundData>(text, _log);

    /// <summary>The loader's settings: offline mode and the eight table addresses.</summary>
    public class Settings
    {
        /// <summary>The eight addresses in the order the tables are requested.</summary>
        public ConfigAddress[] Addresses() =>
        [
            BridgesConfigUrl, SpawnsConfigUrl, TrafficConfigUrl, TrafficGroupsConfigUrl,
            RoutesGroupsConfigUrl, LevelsConfigUrl, TutorialConfigUrl, RoundsConfigUrl,
        ];

        public bool OfflineMode = true;

        /// <summary>Largest table the server may send, in bytes; a larger answer fails as "Response too large".</summary>
        public long MaxTableBytes = 16L * 1024 * 1024;
        public ConfigAddress BridgesConfigUrl = new();
        public ConfigAddress SpawnsConfigUrl = new();
        public ConfigAddress TrafficConfigUrl = new();
        public ConfigAddress TrafficGroupsConfigUrl = new();
        public ConfigAddress RoutesGroupsConfigUrl = new();
        public ConfigAddress LevelsConfigUrl = new();
        public ConfigAddress TutorialConfigUrl = new();
        public ConfigAddress RoundsConfigUrl = new();
    }

    /// <summary>One table: the name of its shipped copy and its address on the configuration server.</summary>
    public class ConfigAddress
    {
        public string Alias = "";
        public string Address = "";
    }
}
