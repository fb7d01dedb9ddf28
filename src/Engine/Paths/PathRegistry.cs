using System.Diagnostics.CodeAnalysis;
using Bascule.Engine.Logging;

namespace Bascule.Engine.Paths;

/// <summary>
/// The world's waypoint paths by name: a path is listed while it is enabled on an active object. When two
/// listed paths share a name, the one listed first is found (and a warning says so) until it leaves.
/// </summary>
public sealed class PathRegistry
{
    private readonly Dictionary<string, List<WaypointPath>> _byName = new(StringComparer.Ordinal);
    private readonly Log _log;

    public PathRegistry(Log log) => _log = log;

    /// <summary>Names with at least one listed path.</summary>
    public int Count => _byName.Count;

    /// <summary>The path listed under <paramref name="name"/>, or null.</summary>
    public WaypointPath? Find(string name) => TryGet(name, out var path) ? path : null;

    public bool TryGet(string name, [NotNullWhen(true)] out WaypointPath? path)
    {
        ArgumentNullException.ThrowIfNull(name);
        path = _byName.TryGetValue(name, out var paths) ? paths[0] : null;
        return path is not null;
    }

    internal void Add(WaypointPath path, string name)
    {
        if (!_byName.TryGetValue(name, out var paths))
            _byName[name] = paths = new List<WaypointPath>(1);
        else
            _log.Warning($"Two waypoint paths are named '{name}': '{paths[0].Object.Path}' is used, not '{path.Object.Path}'");
        paths.Add(path);
    }

    internal void Remove(WaypointPath path, string name)
    {
        if (!_byName.TryGetValue(name, out var paths) || !paths.Remove(path))
            return;
        if (paths.Count == 0)
            _byName.Remove(name);
    }
}
