/*
 * Builds scenery as JsonMap nodes, each placed at the caller's x and z, with child meshes
 * positioned relative to it. Land pieces stand at RoadY and moored boats at BoatY. Meshes are
 * centred on their position, so a part resting on the ground sits at half its height. Door fronts
 * of the church and windmill face negative z before yaw is applied.
 */
using static Bascule.LevelGen.Level;
using static Bascule.LevelGen.Nodes;

namespace Bascule.LevelGen;

/// <summary>The town's pieces other than houses: trees, lamps, benches, moored boats, the church and the windmill.</summary>
internal static class Buildings
{
    /// <summary>
    /// The top of the crown that Tree builds, so the two must change together: a conifer of size 2
    /// has its crown centred at 4.0 and 6.4 tall, which tops out at 7.2, as does 1.2 + 2 * 3.0.
    /// </summary>
    public static Num TreeHeight(Num size, bool conifer) => conifer ? 1.2 + size * 3.0 : 1.6 + size * 1.7;

    public static JsonMap Tree(int i, Num x, Num z, Num size, bool conifer)
    {
        // Either crown begins below the trunk's top at 1.8, so no gap shows between them.
        var crown = conifer
            ? Mesh("crown", "cone", "tree_dark", (0, 1.2 + size * 1.4, 0), (size * 1.5, size * 3.2, size * 1.5))
            : Mesh("crown", "ball", "tree", (0, 1.6 + size * 0.8, 0), (size * 1.7, size * 1.8, size * 1.7));
        return Obj("tree" + i, (x, RoadY, z), children: [Mesh("trunk", "cube", "tree_trunk", (0, 0.9, 0), (0.4, 1.8, 0.4)), crown]);
    }

    /// <summary>
    /// The post ends at 3.2 and the ball starts at 3.1, so the light sits slightly sunk onto it.
    /// </summary>
    public static JsonMap Lamp(string name, Num x, Num z) => Obj(name, (x, RoadY, z), children:
    [
        Mesh("post", "cube", "bridge_frame", (0, 1.6, 0), (0.14, 3.2, 0.14)),
        Mesh("light", "ball", "lamp", (0, 3.35, 0), (0.5, 0.5, 0.5)),
    ]);

    /// <summary>
    /// The back is on the negative z side, so at yaw 0 the bench faces positive z.
    /// </summary>
    public static JsonMap Bench(string name, Num x, Num z, Num yaw) => Obj(name, (x, RoadY, z), (0, yaw, 0), children:
    [
        Mesh("seat", "cube", "tree_trunk", (0, 0.45, 0), (1.8, 0.12, 0.5)),
        Mesh("back", "cube", "tree_trunk", (0, 0.75, -0.22), (1.8, 0.5, 0.08)),
    ]);

    /// <summary>
    /// A boat tied up at the quay, in weathered paint and canvas unlike any boat under way: a flat punt under a
    /// tarpaulin, or a houseboat with a low cabin. It lies still, so nothing marks the water behind it.
    /// </summary>
    public static JsonMap MooredBoat(string name, Num x, Num z, int i)
    {
        // The index picks hull colour by thirds and kind by parity, so the looks repeat after six:
        // 0 is a slate houseboat, 3 a slate punt turned by 180. It must not be negative, or the
        // array lookup fails.
        var hull = new[] { "moored_slate", "moored_moss", "moored_sand" }[i % 3];
        var houseboat = i % 2 == 0;
        return Obj(name, (x, BoatY, z), (0, houseboat ? 0 : 180, 0), children:
        [
            Mesh("hull", "cube", hull, (0, 0.2, 0), (1.5, 0.4, 3.6)),
            Mesh("gunwale", "cube", "moored_canvas", (0, 0.42, 0), (1.6, 0.06, 3.7)),
            houseboat
                ? Mesh("cabin", "cube", "moored_canvas", (0, 0.75, -0.2), (1.2, 0.6, 2.2))
                : Mesh("cover", "prism", "moored_canvas", (0, 0.6, 0), (1.3, 0.35, 3.2)),
        ]);
    }

    public static JsonMap Church(string name, Num x, Num z, Num yaw)
    {
        // The tower spans z from -8.8 to -5.2 and so overlaps the nave, which ends at -5.5; the
        // door lies against the tower's front. Heights stack: the nave's roof starts at 6 and the
        // spire at 12.
        var children = new List<object>
        {
            Mesh("nave", "cube", "stone_light", (0, 3, 0), (6, 6, 11)),
            Mesh("nave_roof", "prism", "house_roof_slate", (0, 7.5, 0), (6.8, 3, 11.4)),
            Mesh("tower", "cube", "stone_light", (0, 6, -7), (3.6, 12, 3.6)),
            Mesh("belfry", "cube", "glass", (0, 10.2, -7), (3.7, 1.2, 1.2)),
            Mesh("spire", "cone", "house_roof_slate", (0, 15.5, -7), (3.8, 7, 3.8)),
            Mesh("door", "cube", "door", (0, 1.3, -8.85), (1.4, 2.6, 0.1)),
        };
        foreach (var side in new[] { -1, 1 })
        {
            // Three windows a side, at z -3, 0 and 3. Their centres at 3.02 let the glass stand
            // 0.07 proud of the wall at 3.
            for (var k = 0; k < 3; k++)
                children.Add(Mesh("window" + (side > 0 ? 1 : 0) + "_" + k, "cube", "glass", (side * 3.02, 3.4, -3 + k * 3), (0.1, 2.4, 1.0)));
        }
        return Obj(name, (x, RoadY, z), (0, yaw, 0), children: children);
    }

    public static JsonMap Windmill(string name, Num x, Num z, Num yaw)
    {
        // Two bars crossed at 45 and 135 degrees make four arms. They and the hub are centred on
        // the origin of the "sails" node, which carries the spinner component, so turning that
        // node turns them about the hub.
        var sails = Enumerable.Range(0, 2)
            .Select(k => (object)Mesh("sail" + k, "cube", "sail_white", (0, 0, 0), (0.9, 9, 0.1), (0, 0, 45 + 90 * k))).ToList();
        sails.Add(Mesh("hub", "sphere", "bridge_frame", (0, 0, 0), (0.7, 0.7, 0.7)));
        // The sails hang at z -2.9, clear of the cap's radius of 2.7. Arms 4.5 long from a hub at
        // 7.2 come down to 2.7 above the ground.
        return Obj(name, (x, RoadY, z), (0, yaw, 0), children:
        [
            Mesh("base", "cylinder", "house_wall", (0, 3.5, 0), (5, 7, 5)),
            Mesh("cap", "cone", "house_roof", (0, 8.3, 0), (5.4, 2.6, 5.4)),
            Mesh("door", "cube", "door", (0, 1.0, -2.45), (1.1, 2.0, 0.2)),
            Obj("sails", (0, 7.2, -2.9), components: [Comp("Game.SpinnerHelper", ("rotateSpeed", 40))], children: sails),
        ]);
    }
}
