/*
 * Compares the built level layouts with the loaded tables and appends a finding for each mismatch
 * to a list the caller owns. The constructor indexes layout roots by name; the level, route and
 * tutorial checks look levels up in that index, while the bridge, spawn point and camera pose
 * checks walk the roots of the given layouts, repeated ones included. A fault in a layout is
 * placed through LevelLayout.At, a fault in a table row through LocatedTable.Report. After
 * construction the checks do not depend on one another, so their order only sets the order of the
 * findings. They leave the scene objects alone except for CheckCameraPoses, which overwrites the
 * field of view it reports.
 */
using Bascule.Engine.Content;
using Bascule.Engine.Paths;
using Bascule.Engine.Rendering;
using Bascule.Engine.Scene;

namespace Game.Data;

/// <summary>
/// Checks the level layouts against the tables: every level has a layout whose root carries the level's
/// scene and camera components; every bridge and spawn point placed has a row and every such row is placed;
/// every route a level's spawn points may pick is a waypoint path of that level; every vehicle type names a
/// vehicle template and materials that load; every tutorial step has its camera pose in the level it plays.
/// </summary>
internal sealed class LayoutCheck
{
    /// <summary>
    /// Shared with TableCheck, whose tables report into the same list, so findings from both routes
    /// stay in the order the checks ran.
    /// </summary>
    private readonly List<TableFinding> _findings;
    private readonly IReadOnlyList<LevelLayout> _layouts;
    /// <summary>
    /// Keyed by root name with ordinal comparison: a root "Level3" does not serve the level id
    /// "level3".
    /// </summary>
    private readonly Dictionary<string, (LevelLayout Layout, SceneObject Root)> _roots = new(StringComparer.Ordinal);
    // Whether every listed layout loaded: only then is a level without a layout, or a row placed nowhere, a fault of its own.
    private readonly bool _complete;

    public LayoutCheck(List<TableFinding> findings, IReadOnlyList<LevelLayout> layouts, bool complete)
    {
        _findings = findings;
        _layouts = layouts;
        _complete = complete;
        foreach (var layout in layouts)
        {
            foreach (var root in layout.Objects)
            {
                // TryAdd keeps the entry already there, so the order of the layouts, and of the
                // objects within one, decides which root stands for the level.
                if (_roots.TryAdd(root.Name, (layout, root)))
                    continue;
                _findings.Add(layout.At(root, "level '" + root.Name + "' is laid out twice: the first layout, in "
                    + _roots[root.Name].Layout.File + ", is played and this one left out"));
                // Only collected here, because later checks still walk these objects;
                // StartupFaultLog destroys them once the checks are done.
                Repeated.Add(root);
            }
        }
    }

    /// <summary>The roots of levels laid out again after their first layout.</summary>
    public List<SceneObject> Repeated { get; } = new();

    /// <summary>
    /// Works in both directions: first from each row to its root and that root's components, then
    /// from each indexed root back to a row.
    /// </summary>
    public void CheckLevels(LocatedTable<LevelData> levels)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < levels.Items.Count; i++)
        {
            var id = levels.Items[i].Id;
            // A row without an id has nothing to look up, and TableCheck reports it when it checks
            // the levels table.
            if (string.IsNullOrEmpty(id))
                continue;
            ids.Add(id);
            if (!_roots.TryGetValue(id, out var found))
            {
                // With a listed layout left out, this level may be the one it held, so the absence
                // proves nothing about the row.
                if (_complete)
                    levels.Report(i, 0, "id", "level '" + id + "' has no layout: no level layout's root is named '" + id + "'");
                continue;
            }
            var (layout, root) = found;
            if (root.GetComponent<SceneHelper>() is null)
                _findings.Add(layout.At(root, "the root of level '" + id + "' has no " + typeof(SceneHelper).FullName));
            if (root.GetComponent<LevelHelper>() is not { } helper)
                _findings.Add(layout.At(root, "the root of level '" + id + "' has no " + typeof(LevelHelper).FullName));
            else if (helper.levelCamera is null)
                _findings.Add(layout.At(root, "level '" + id + "' has no level camera pose (LevelHelper.levelCamera)"));
        }
        // Runs even when the layouts are incomplete: a layout that failed to load cannot explain a
        // root that no row names.
        foreach (var (name, (layout, root)) in _roots)
        {
            if (!ids.Contains(name))
                _findings.Add(layout.At(root, "layout root '" + name + "' is not a level of " + levels.File));
        }
    }

    public void CheckBridges(LocatedTable<BridgeData> bridges) =>
        _check_placed<BridgeHelper, BridgeData>(bridges, "bridge", "Bridge {0} not found", b => b.id, r => r.Id);

    public void CheckSpawnPoints(LocatedTable<SpawnPointData> spawns) =>
        _check_placed<SpawnPointHelper, SpawnPointData>(spawns, "spawn point", "Spawn point {0} not found", s => s.Id, r => r.Id);

    /// <summary>Every route of every route group a level's spawn points use is a waypoint path in that level.</summary>
    public void CheckRoutes(LocatedTable<SpawnPointData> spawns, LocatedTable<RoutesGroupData> routeGroups)
    {
        // TryAdd makes the first row with an id win, in line with the rule TableCheck states when
        // it reports a repeated id.
        var spawnRows = new Dictionary<int, SpawnPointData>();
        foreach (var row in spawns.Items)
            spawnRows.TryAdd(row.Id, row);
        // Holds the item index rather than the row, because Report needs the index to find the
        // cell's line.
        var groupIndex = new Dictionary<int, int>();
        for (var i = 0; i < routeGroups.Items.Count; i++)
            groupIndex.TryAdd(routeGroups.Items[i].Id, i);
        foreach (var (level, (layout, root)) in _roots)
        {
            var paths = new HashSet<string>(StringComparer.Ordinal);
            foreach (var path in root.GetComponentsInChildren<WaypointPath>(includeInactive: true))
            {
                // Added before the point count is looked at, so a path that is too short gives
                // that one finding and is not also called absent from the level.
                paths.Add(path.Name);
                if (path.Points.Count < 2)
                    _findings.Add(layout.At(path.Object, "route '" + path.Name + "' has " + path.Points.Count + " point(s); a route needs two or more"));
            }
            // Spawn points of a level may share a route group. If three use the group at index 3
            // and its element 1 is absent, one finding results, naming the first of them. The set
            // is new for each level, so a route absent from two levels is reported for both.
            var reported = new HashSet<(int Group, int Element)>();
            foreach (var spawn in root.GetComponentsInChildren<SpawnPointHelper>(includeInactive: true))
            {
                // An id without a row is already a finding of CheckSpawnPoints.
                if (!spawnRows.TryGetValue(spawn.Id, out var row))
                    continue;
                foreach (var group in row.SpawnGroups)
                {
                    // A route group that does not exist is reported by TableCheck against the
                    // spawns table.
                    if (!groupIndex.TryGetValue(group.RouteGroup, out var index))
                        continue;
                    var routes = routeGroups.Items[index].RouteId;
                    for (var j = 0; j < routes.Count; j++)
                    {
                        // The order of the tests matters: the pair is marked as reported only once
                        // the route is known to be absent. Empty names are left to TableCheck's
                        // route check.
                        if (routes[j].Length > 0 && !paths.Contains(routes[j]) && reported.Add((index, j)))
                            routeGroups.Report(index, j, "route_id", "route '" + routes[j] + "' is not in level '" + level
                                + "' (" + layout.File + "), whose spawn point " + spawn.Id + " uses route group " + group.RouteGroup);
                    }
                }
            }
        }
    }

    /// <summary>Every camera pose of every layout has a field of view the camera takes; one that has not is given the value it plays.</summary>
    public void CheckCameraPoses()
    {
        foreach (var layout in _layouts)
        {
            foreach (var root in layout.Objects)
            {
                foreach (var pose in root.GetComponentsInChildren<LevelCameraHelper>(includeInactive: true))
                {
                    // Mend gives null for a value that can stay as it is, and the pattern matches
                    // only a non-null pair, so such poses are skipped.
                    if (ValidValues.FieldOfView.Mend(pose.fieldOfView) is not var (played, why))
                        continue;
                    _findings.Add(layout.At(pose.Object, "camera pose '" + layout.PathOf(pose.Object) + "' has fieldOfView "
                        + ValueRange.Text(pose.fieldOfView) + ", which " + why + ": plays as " + ValueRange.Text(played)));
                    // Comes after the message is built, which has to quote the value as it was
                    // written.
                    pose.fieldOfView = played;
                }
            }
        }
    }

    /// <summary>Every vehicle type's template loads and is a vehicle; every colour is a material that loads.</summary>
    public static void CheckVehicles(LocatedTable<TraficData> traffic, ContentLibrary content)
    {
        for (var i = 0; i < traffic.Items.Count; i++)
        {
            var row = traffic.Items[i];
            // An empty prefab is already reported by TableCheck's traffic check.
            if (!string.IsNullOrEmpty(row.Prefab))
                _check_template(traffic, i, row.Prefab, content);
            for (var j = 0; j < row.Colors.Count; j++)
            {
                if (_load_fault(() => content.LoadAsset<Material>(row.Colors[j])) is { } fault)
                    traffic.Report(i, j, "color", "colour '" + row.Colors[j] + "' is not a material: " + fault);
            }
        }
    }

    /// <summary>Every tutorial step has a pose, listed by its level's <see cref="LevelHelper"/>, in the level it plays.</summary>
    public void CheckTutorial(LocatedTable<TutorialData> tutorial, Func<int, string?> levelOf)
    {
        for (var i = 0; i < tutorial.Items.Count; i++)
        {
            var step = tutorial.Items[i].Id;
            // The level may come from an earlier step: if step 1 names "a" and step 2 leaves the
            // cell blank, step 2 is looked up in "a". Steps with no level, or whose level has no
            // layout, are passed over here because other checks cover those faults.
            if (levelOf(step) is not { } level || !_roots.TryGetValue(level, out var found))
                continue;
            var helper = found.Root.GetComponent<LevelHelper>();
            var posed = false;
            // Without a LevelHelper or a camera list this loops over nothing, so the step is
            // reported as having no pose. Null entries in the list are ignored.
            foreach (var pose in helper?.tutorialCameras ?? [])
                posed |= pose is not null && pose.Step == step;
            if (!posed)
                tutorial.Report(i, 0, "id", "step " + step + " has no camera pose in level '" + level + "' (" + found.Layout.File
                    + "): no TutorialLevelCameraHelper with Step " + step + " in its LevelHelper's tutorialCameras");
        }
    }

    private static void _check_template(LocatedTable<TraficData> traffic, int row, string prefab, ContentLibrary content)
    {
        // Filled from inside the lambda, since _load_fault hands back only the fault text. The
        // chain stops at the first fault, as each test needs the one before it to have passed;
        // only the last branch can add two findings.
        SceneObject? template = null;
        if (_load_fault(() => template = content.LoadTemplate(prefab)) is { } fault)
            traffic.Report(row, 0, "prefab", "vehicle template '" + prefab + "' does not load: " + fault);
        else if (template is null)
            traffic.Report(row, 0, "prefab", "vehicle template '" + prefab + "' not found (" + prefab + ContentLibrary.ObjectFileExtension + ")");
        else if (template.GetComponent<VehicleHelper>() is not { } vehicle)
            traffic.Report(row, 0, "prefab", "template '" + prefab + "' has no " + typeof(VehicleHelper).FullName + " on its root");
        else if (vehicle.Body is null)
            traffic.Report(row, 0, "prefab", "vehicle template '" + prefab + "' has no Body renderer to paint");
        else if (template.GetComponent<EmergencyBehaviour>() is { } emergency)
        {
            _check_behaviour(traffic, row, prefab, "urgency", emergency.urgency, ValidValues.Urgency);
            _check_behaviour(traffic, row, prefab, "inTimeFactor", emergency.inTimeFactor, ValidValues.ScoreFactor);
        }
    }

    private static void _check_behaviour(LocatedTable<TraficData> traffic, int row, string prefab, string field, float value, ValueRange range)
    {
        if (range.Mend(value) is var (played, why))
            traffic.Report(row, 0, "prefab", "vehicle template '" + prefab + "' has " + field + " " + ValueRange.Text(value) + ", which " + why
                + ": plays as " + ValueRange.Text(played));
    }

    /// <summary>
    /// Null means the load succeeded. Only the two exception types caught here become findings;
    /// others pass through to the caller and end the check.
    /// </summary>
    private static string? _load_fault(Action load)
    {
        try
        {
            load();
            return null;
        }
        catch (ContentException e)
        {
            return e.Message;
        }
        catch (ArgumentException e)
        {
            return e.Message;
        }
    }

    /// <param name="lead">The fixed message the game gives a placed id without a row ("{0}" for the id); the finding leads with it.</param>
    private void _check_placed<TComponent, TRow>(LocatedTable<TRow> table, string what, string lead, Func<TComponent, int> placedId, Func<TRow, int> rowId)
        where TComponent : Component
        where TRow : BaseCSVData, new()
    {
        // One row covers any number of placements of its id, so plain sets of ids are enough for
        // both directions.
        var rows = new HashSet<int>();
        foreach (var row in table.Items)
            rows.Add(rowId(row));
        var placed = new HashSet<int>();
        foreach (var layout in _layouts)
        {
            foreach (var root in layout.Objects)
            {
                foreach (var component in root.GetComponentsInChildren<TComponent>(includeInactive: true))
                {
                    var id = placedId(component);
                    // Recorded before the row test, so the set holds each id met in the layouts,
                    // with or without a row.
                    placed.Add(id);
                    if (rows.Contains(id))
                        continue;
                    var finding = layout.At(component.Object, what + " '" + layout.PathOf(component.Object) + "' has id " + id
                        + ", which has no row in " + table.File);
                    // For a bridge with id 7 the lead becomes "Bridge 7 not found".
                    _findings.Add(finding with { Lead = string.Format(lead, id) });
                }
            }
        }
        // With incomplete layouts the condition fails at once and no row is reported, since its
        // object may stand in a layout that did not load.
        for (var i = 0; i < table.Items.Count && _complete; i++)
        {
            var id = rowId(table.Items[i]);
            if (!placed.Contains(id))
                table.Report(i, 0, "id", what + " " + id + " is placed in no level layout");
        }
    }
}
