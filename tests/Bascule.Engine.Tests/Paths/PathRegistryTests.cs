/*
 * Checks which WaypointPath the world's registry finds under a name as paths are enabled,
 * disabled, destroyed or loaded from a level file. A path is listed under its PathName, or under
 * its object's name when it has none. The world is built on an in-memory log, so a test can also
 * read the warning about a shared name.
 */
using System.Numerics;
using Bascule.Engine.Logging;
using Bascule.Engine.Paths;
using Bascule.Engine.Tests.Content;

namespace Bascule.Engine.Tests.Paths;

public sealed class PathRegistryTests
{
    private readonly MemoryLogSink _log = new();
    private readonly World _world;

    public PathRegistryTests() => _world = new World(new Log(_log));

    private WaypointPath AddPath(string objectName, string? pathName = null)
    {
        // As content does: the fields are set before the object wakes.
        var holder = _world.CreateObject(objectName);
        // On an active object the path would be enabled as soon as it is added, before PathName is
        // set. Activating the object afterwards lets it register with its final name.
        holder.SetActive(false);
        var path = holder.AddComponent<WaypointPath>();
        path.PathName = pathName;
        holder.SetActive(true);
        return path;
    }

    [Fact]
    public void A_path_is_listed_under_its_name_or_its_objects_while_it_is_enabled_on_an_active_object()
    {
        var north = AddPath("route_north");
        var named = _world.CreateObject("level");
        named.SetActive(false);
        var south = named.AddComponent<WaypointPath>();
        south.PathName = "route_south";

        Assert.Same(north, _world.Paths.Find("route_north"));
        Assert.Null(_world.Paths.Find("route_south"));

        named.SetActive(true);
        Assert.Same(south, _world.Paths.Find("route_south"));
        // With a PathName set, the object's own name does not find the path.
        Assert.Null(_world.Paths.Find("level"));

        north.Enabled = false;
        Assert.False(_world.Paths.TryGet("route_north", out _));
        south.Object.Destroy();
        // The step of zero seconds runs a frame without moving the clock, so the count is read
        // after the destruction has been handled.
        _world.Step(0f);
        Assert.Equal(0, _world.Paths.Count);
    }

    [Fact]
    public void Of_two_paths_with_one_name_the_first_is_found_until_it_leaves()
    {
        var first = AddPath("a", "route");
        var second = AddPath("b", "route");

        Assert.Same(first, _world.Paths.Find("route"));
        Assert.True(_log.Contains(LogLevel.Warning, "Two waypoint paths are named 'route': '/a' is used, not '/b'"));

        first.Enabled = false;
        // The second path was not enabled again, so the registry must keep it while the first
        // holds the name.
        Assert.Same(second, _world.Paths.Find("route"));
    }

    [Fact]
    public void A_path_placed_in_a_level_file_is_found_by_its_name_with_its_points_in_world_space()
    {
        using var content = new ContentFixture();
        content.Write("Levels/town.json", """
            { "objects": [ { "name": "town", "position": [100, 0, 0], "children": [
              { "name": "route_1", "position": [0, 0, 5], "components": [ { "type": "Bascule.Engine.Paths.WaypointPath",
                "fields": { "Points": [[0, 0, 0], [10, 0, 0]] } } ] },
              { "name": "lane", "components": [ { "type": "Bascule.Engine.Paths.WaypointPath",
                "fields": { "PathName": "boats_1", "Points": [[0, 0, 0]] } } ] }
            ] } ] }
            """);

        content.Library.LoadScene("Levels/town", null);

        // The parent's x of 100, the object's z of 5 and the point's x of 10 add up to (110, 0,
        // 5).
        Assert.Equal(new Vector3(110, 0, 5), content.World.Paths.Find("route_1")!.GetWorldPoint(1));
        Assert.Equal("lane", content.World.Paths.Find("boats_1")!.Object.Name);
        Assert.Null(content.World.Paths.Find("lane"));
    }

    [Fact]
    public void World_points_follow_the_paths_object()
    {
        var path = AddPath("route");
        path.Points.AddRange([new Vector3(0, 0, 0), new Vector3(0, 0, 10)]);
        path.Transform.LocalPosition = new Vector3(5, 0, 0);
        // A turn of 90 degrees about Y carries +Z onto +X, so the point (0, 0, 10) becomes (10, 0,
        // 0), and the offset of 5 makes x = 15.
        path.Transform.LocalEulerAngles = new Vector3(0, 90, 0);

        var end = path.GetWorldPoint(1);

        Assert.Equal(15f, end.X, 1e-4f);
        Assert.Equal(0f, end.Z, 1e-4f);
    }
}
