using System.Globalization;
using System.Text.Json.Nodes;
using Bascule.Engine.Content;
using Bascule.Engine.Logging;
using Bascule.Engine.Scene;

namespace Game.Data;

/// <summary>
/// Reads the eight configuration tables the way the game does and reports, with file, line and column,
/// every fault: tables that cannot be read, cells that do not convert, columns that are missing or
/// unread, and references that lead nowhere (a spawn group naming a missing vehicle or route group, a
/// vehicle group naming a missing vehicle type, a tutorial step naming a missing or non-tutorial level,
/// a level list with nothing but tutorials, ...), and every value the game does not play as written
/// (<see cref="ValidValues"/>), which it replaces. <see cref="ToJson"/> dumps every table as played.
/// </summary>
public sealed class TableCheck
{
    private readonly List<TableFinding> _findings = new();
    private readonly TableAliases _aliases;
    private readonly LocatedTable<BridgeData> _bridges;
    private readonly LocatedTable<SpawnPointData> _spawns;
    private readonly LocatedTable<TraficData> _traffic;
    private readonly LocatedTable<TraficGroupData> _traffic_groups;
    private readonly LocatedTable<RoutesGroupData> _routes_groups;
    private readonly LocatedTable<LevelData> _levels;
    private readonly LocatedTable<TutorialData> _tutorial;
    private readonly LocatedTable<RoundData> _rounds;

    /// <param name="texts">Table text by alias.</param>
    /// <param name="folder">Folder the findings name the files in ("" for bare file names).</param>
    /// <param name="log">Takes the mapping faults as the game would log them; silent when absent.</param>
    public TableCheck(IReadOnlyDictionary<string, string> texts, TableAliases aliases, string folder = "", Log? log = null)
        : this(texts, new Dictionary<string, List<CsvTextFault>>(), aliases, alias => Path.Combine(folder, alias + ".csv"), log)
    {
    }

    /// <param name="texts">Table text by alias.</param>
    /// <param name="fileOf">The name findings give the table of an alias (its file or its address).</param>
    /// <param name="log">Takes the mapping faults as the game would log them; silent when absent.</param>
    public TableCheck(IReadOnlyDictionary<string, string> texts, TableAliases aliases, Func<string, string> fileOf, Log? log = null)
        : this(texts, new Dictionary<string, List<CsvTextFault>>(), aliases, fileOf, log)
    {
    }

    private TableCheck(
        IReadOnlyDictionary<string, string> texts, Dictionary<string, List<CsvTextFault>> textFaults, TableAliases aliases,
        Func<string, string> fileOf, Log? log)
    {
        _aliases = aliases;
        log ??= new Log();
        LocatedTable<T> read<T>(string alias, bool columnsOptional, params BaseData[] readers)
            where T : BaseCSVData, new() =>
            new(fileOf(alias), texts.GetValueOrDefault(alias), textFaults.GetValueOrDefault(alias), log, _findings,
                columnsOptional, readers.Length == 0 ? [new T()] : readers);

        _bridges = read<BridgeData>(aliases.Bridges, false);
        _spawns = read<SpawnPointData>(aliases.Spawns, false, new SpawnPointData(), new SpawnGroupData());
        _traffic = read<TraficData>(aliases.Traffic, false);
        _traffic_groups = read<TraficGroupData>(aliases.TrafficGroups, false);
        _routes_groups = read<RoutesGroupData>(aliases.RoutesGroups, false);
        _levels = read<LevelData>(aliases.Levels, false);
        _tutorial = read<TutorialData>(aliases.Tutorial, false);
        _rounds = read<RoundData>(aliases.Rounds, true);

        _check_unique(_bridges, b => _text(b.Id));
        _check_unique(_spawns, s => _text(s.Id));
        _check_unique(_traffic, t => _text(t.Id));
        _check_unique(_traffic_groups, g => _text(g.Id));
        _check_unique(_routes_groups, g => _text(g.Id));
        _check_unique(_levels, l => l.Id ?? string.Empty);
        _check_unique(_tutorial, t => _text(t.Id));
        _check_unique(_rounds, r => _text(r.Number));
        ValidValues.Bridges(_bridges.Items, _bridges.Report);
        ValidValues.Spawns(_spawns.Items, _spawns.Report);
        ValidValues.Traffic(_traffic.Items, _traffic.Report);
        ValidValues.Levels(_levels.Items, _levels.Report);
        ValidValues.Tutorial(_tutorial.Items, _tutorial.Report);
        ValidValues.Rounds(_rounds.Items, _rounds.Report);
        _check_spawns();
        _check_traffic();
        _check_routes();
        _check_levels();
        _check_tutorial();
    }

    /// <summary>
    /// Checks the tables from the bytes of their files (by alias): bytes that are not UTF-8 are findings at their
    /// line and column, and the rest is checked on the text the game decodes from them.
    /// </summary>
    public static TableCheck FromFiles(IReadOnlyDictionary<string, byte[]> files, TableAliases aliases, string folder = "", Log? log = null) =>
        FromFiles(files, aliases, alias => Path.Combine(folder, alias + ".csv"), log);

    /// <inheritdoc cref="FromFiles(IReadOnlyDictionary{string, byte[]}, TableAliases, string, Log?)"/>
    /// <param name="fileOf">The name findings give the table of an alias.</param>
    public static TableCheck FromFiles(IReadOnlyDictionary<string, byte[]> files, TableAliases aliases, Func<string, string> fileOf, Log? log = null)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        var faults = new Dictionary<string, List<CsvTextFault>>(StringComparer.Ordinal);
        foreach (var (alias, bytes) in files)
        {
            var found = new List<CsvTextFault>();
            texts[alias] = CsvText.Decode(bytes, found);
            faults[alias] = found;
        }
        return new TableCheck(texts, faults, aliases, fileOf, log);
    }

    /// <summary>
    /// Adds the faults between the tables and the level layouts. <paramref name="layouts"/> tells whether every
    /// layout the manifest lists loaded; if not, levels and rows left without a layout are not reported again
    /// (the layout's own fault says why).
    /// </summary>
    /// <returns>The roots of levels laid out again after their first layout: the game leaves them out.</returns>
    public IReadOnlyList<SceneObject> CheckLayouts(LevelLayouts layouts)
    {
        var check = new LayoutCheck(_findings, layouts.All, layouts.Complete);
        check.CheckLevels(_levels);
        check.CheckBridges(_bridges);
        check.CheckSpawnPoints(_spawns);
        check.CheckRoutes(_spawns, _routes_groups);
        check.CheckTutorial(_tutorial, _level_of);
        check.CheckCameraPoses();
        return check.Repeated;
    }

    /// <summary>Adds the faults of the vehicle templates and materials the traffic table names, loaded from <paramref name="content"/>.</summary>
    public void CheckVehicles(ContentLibrary content) => LayoutCheck.CheckVehicles(_traffic, content);

    /// <summary>Every fault found: table by table in table order, then those of the later checks, in the order they ran.</summary>
    public IReadOnlyList<TableFinding> Findings => _findings;

    /// <summary>
    /// Gives <paramref name="config"/> the records of every table that was read, with the values the game plays in
    /// place of those it cannot; a table that was not read keeps the loader's list.
    /// </summary>
    public void Apply(ConfigManager config)
    {
        if (_bridges.Loaded)
            config.BridgesData = new List<BridgeData>(_bridges.Items);
        if (_spawns.Loaded)
            config.SpawnsData = new List<SpawnPointData>(_spawns.Items);
        if (_traffic.Loaded)
            config.TraficData = new List<TraficData>(_traffic.Items);
        if (_traffic_groups.Loaded)
            config.TraficGroupData = new List<TraficGroupData>(_traffic_groups.Items);
        if (_routes_groups.Loaded)
            config.RoutesGroupsData = new List<RoutesGroupData>(_routes_groups.Items);
        if (_levels.Loaded)
            config.LevelsData = _levels.Items;
        if (_tutorial.Loaded)
            config.TutorialData = _tutorial.Items;
        if (_rounds.Loaded)
            config.RoundsData = _rounds.Items;
    }

    /// <summary>One member per table (by alias, in table order): an array of its records as played.</summary>
    public JsonObject ToJson() => new()
    {
        [_aliases.Bridges] = RecordDump.Of(_bridges.Items),
        [_aliases.Spawns] = RecordDump.Of(_spawns.Items),
        [_aliases.Traffic] = RecordDump.Of(_traffic.Items),
        [_aliases.TrafficGroups] = RecordDump.Of(_traffic_groups.Items),
        [_aliases.RoutesGroups] = RecordDump.Of(_routes_groups.Items),
        [_aliases.Levels] = RecordDump.Of(_levels.Items),
        [_aliases.Tutorial] = RecordDump.Of(_tutorial.Items),
        [_aliases.Rounds] = RecordDump.Of(_rounds.Items),
    };

    private static string _text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void _check_unique<T>(LocatedTable<T> table, Func<T, string> id)
        where T : BaseCSVData, new()
    {
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < table.Items.Count; i++)
        {
            var key = id(table.Items[i]);
            if (!seen.TryAdd(key, i))
                table.Report(i, 0, "id", "id '" + key + "' is used again: the first record with it wins");
        }
    }

    private void _check_spawns()
    {
        var vehicleGroups = _ids(_traffic_groups, g => g.Id);
        var routeGroups = _ids(_routes_groups, g => g.Id);
        for (var i = 0; i < _spawns.Items.Count; i++)
        {
            var groups = _spawns.Items[i].SpawnGroups;
            for (var j = 0; j < groups.Count; j++)
            {
                if (!vehicleGroups.Contains(groups[j].TrafficGroup))
                    _spawns.Report(i, j, "traffic_group",
                        "vehicle group " + _text(groups[j].TrafficGroup) + " not found in " + _traffic_groups.File);
                if (!routeGroups.Contains(groups[j].RouteGroup))
                    _spawns.Report(i, j, "route_group",
                        "route group " + _text(groups[j].RouteGroup) + " not found in " + _routes_groups.File);
            }
        }
    }

    private void _check_traffic()
    {
        for (var i = 0; i < _traffic.Items.Count; i++)
        {
            if (string.IsNullOrEmpty(_traffic.Items[i].Prefab))
                _traffic.Report(i, 0, "prefab", "vehicle type " + _text(_traffic.Items[i].Id) + " has no prefab");
        }
        var types = _ids(_traffic, t => t.Id);
        for (var i = 0; i < _traffic_groups.Items.Count; i++)
        {
            var group = _traffic_groups.Items[i];
            if (group.VehicleIds.Count == 0)
                _traffic_groups.Report(i, 0, "traffic_id", "vehicle group " + _text(group.Id) + " lists no vehicle type");
            for (var j = 0; j < group.VehicleIds.Count; j++)
            {
                if (!types.Contains(group.VehicleIds[j]))
                    _traffic_groups.Report(i, j, "traffic_id",
                        "vehicle type " + _text(group.VehicleIds[j]) + " not found in " + _traffic.File);
            }
        }
    }

    private void _check_routes()
    {
        for (var i = 0; i < _routes_groups.Items.Count; i++)
        {
            var group = _routes_groups.Items[i];
            if (group.RouteId.Count == 0)
                _routes_groups.Report(i, 0, "route_id", "route group " + _text(group.Id) + " lists no route");
            for (var j = 0; j < group.RouteId.Count; j++)
            {
                if (group.RouteId[j].Length == 0)
                    _routes_groups.Report(i, j, "route_id", "empty route name in route group " + _text(group.Id));
            }
        }
    }

    private void _check_levels()
    {
        var playable = false;
        for (var i = 0; i < _levels.Items.Count; i++)
        {
            var level = _levels.Items[i];
            if (string.IsNullOrEmpty(level.Id))
                _levels.Report(i, 0, "id", "level without an id");
            playable |= !level.IsTutorial;
        }
        if (!playable && _levels.Loaded)
            _levels.Report("no level that is not a tutorial: the level sequence has nothing to play");
    }

    private void _check_tutorial()
    {
        var steps = _tutorial.Items;
        var named = new HashSet<string>(StringComparer.Ordinal);
        var present = _ids(_tutorial, t => t.Id);
        var missing = 1;
        while (present.Contains(missing))
            missing++;
        for (var i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            if (step.Id < 1)
                _tutorial.Report(i, 0, "id", "step " + _text(step.Id) + " is never reached: steps start at 1");
            else if (step.Id > missing)
                _tutorial.Report(i, 0, "id", "step " + _text(step.Id) + " is never reached: step " + _text(missing) + " is missing");
            if (string.IsNullOrEmpty(step.Level))
            {
                if (_level_of(step.Id) is null)
                    _tutorial.Report(i, 0, "level", "step " + _text(step.Id) + " names no level and no earlier step does");
                continue;
            }
            named.Add(step.Level);
            var level = _level(step.Level);
            if (level is null)
                _tutorial.Report(i, 0, "level", "level '" + step.Level + "' not found in " + _levels.File);
            else if (!level.IsTutorial)
                _tutorial.Report(i, 0, "level", "level '" + step.Level + "' is not marked is_tutorial");
        }
        for (var i = 0; i < _levels.Items.Count; i++)
        {
            var level = _levels.Items[i];
            if (level.IsTutorial && level.Id is { Length: > 0 } id && !named.Contains(id))
                _levels.Report(i, 0, "is_tutorial", "tutorial level '" + id + "' is played by no tutorial step");
        }
    }

    /// <summary>The level a step plays: its own, else that of the nearest lower step naming one.</summary>
    private string? _level_of(int step)
    {
        TutorialData? best = null;
        foreach (var row in _tutorial.Items)
        {
            if (row.Id <= step && !string.IsNullOrEmpty(row.Level) && (best is null || row.Id > best.Id))
                best = row;
        }
        return best?.Level;
    }

    private LevelData? _level(string id)
    {
        foreach (var level in _levels.Items)
        {
            if (level.Id == id)
                return level;
        }
        return null;
    }

    private static HashSet<int> _ids<T>(LocatedTable<T> table, Func<T, int> id)
        where T : BaseCSVData, new()
    {
        var ids = new HashSet<int>();
        foreach (var item in table.Items)
            ids.Add(id(item));
        return ids;
    }
}
