using System.Numerics;
using Bascule.Engine.Scene;

namespace Bascule.Engine.Paths;

/// <summary>
/// A named route of points placed in the scene. The points are in the object's own space, so moving the
/// object moves the route. While enabled on an active object the path is listed in
/// <see cref="World.Paths"/> under <see cref="PathName"/>, or the object's name when that is empty.
/// </summary>
public sealed class WaypointPath : Component
{
    /// <summary>The waypoints, in order, in the object's space.</summary>
    public List<Vector3> Points = new();

    /// <summary>The name to list the path under; empty means the object's name.</summary>
    public string? PathName;

    private string? _listedAs;

    /// <summary>The name the path is listed under (or would be, when it is not listed).</summary>
    public string Name => _listedAs ?? (string.IsNullOrEmpty(PathName) ? Object.Name : PathName);

    public int Count => Points.Count;

    /// <summary>Waypoint <paramref name="index"/> in world space.</summary>
    public Vector3 GetWorldPoint(int index) => Transform.TransformPoint(Points[index]);

    protected internal override void OnEnable()
    {
        _listedAs = Name;
        World.Paths.Add(this, _listedAs);
    }

    protected internal override void OnDisable()
    {
        World.Paths.Remove(this, _listedAs!);
        _listedAs = null;
    }
}
