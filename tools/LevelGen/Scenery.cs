using static Bascule.LevelGen.Level;
using static Bascule.LevelGen.Nodes;

namespace Bascule.LevelGen;

/// <summary>
/// The town around the gameplay: everything here is static plain meshes on a few shared materials, placed
/// from the level's rivers, bridges and roads, and reaching past every camera pose's view.
/// </summary>
internal static class Scenery
{
    public const double Reach = 400.0;       // how far land and water go from the board's centre, past the edge of every view
    public const double Quay = 0.8;          // width of the stone quay wall along each river bank
    public const double Promenade = 3.0;     // paved walk along the quay
    public const double Pavement = 1.2;      // pavement on each side of a road

    public static JsonMap Of(Level level)
    {
        var parts = new List<object>();
        var hz = level.HalfZ;
        var rivers = level.Rivers.OrderBy(x => x.Value).ToList();
        // Banks: ground blocks between the rivers, their top at the road level.
        var edges = new List<Num> { -Reach };
        foreach (var x in rivers)
        {
            edges.Add(x - RiverWidth / 2);
            edges.Add(x + RiverWidth / 2);
        }
        edges.Add(Reach);
        for (var i = 0; i < edges.Count; i += 2)
        {
            var (a, b) = (edges[i], edges[i + 1]);
            parts.Add(Mesh("bank" + i / 2, "cube", "grass", ((a + b) / 2, 0, 0), (b - a, 2, Reach * 2)));
        }
        for (var i = 0; i < rivers.Count; i++)
        {
            var x = rivers[i];
            var water = Mesh("water" + i, "plane", "water", (x, 0, 0), (RiverWidth, 1, hz * 2 + 40));
            // the water surface sits in the layer the reflection leaves out, and mirrors the town
            water["layer"] = "Water";
            ((List<object>)water["components"]).Add(Comp("MirrorReflection"));
            parts.Add(water);
            // The river's bed under it, only as wide as the river so that it costs no drawing elsewhere.
            parts.Add(Mesh("riverbed" + i, "plane", "riverbed", (x, -0.9, 0), (RiverWidth, 1, Reach * 2)));
            // The river runs on past the board in the same material, so it reflects alike.
            var near = hz + 20;
            foreach (var side in new[] { -1, 1 })
            {
                var reach = Mesh("reach" + i + "_" + (side > 0 ? "s" : "n"), "plane", "water", (x, 0, side * (near + Reach) / 2), (RiverWidth, 1, Reach - near));
                reach["layer"] = "Water";
                parts.Add(reach);
            }
        }
        var town = new Town(level);
        parts.Add(Obj("quays", children: town.Quays()));
        parts.Add(Obj("roads", children: town.Roads()));
        parts.Add(Obj("houses", children: town.Houses()));
        parts.Add(Obj("landmarks", children: town.Landmarks()));
        parts.Add(Obj("props", children: town.Props()));
        parts.Add(Obj("trees", children: town.Trees()));
        parts.Add(Obj("fields", children: town.Fields()));
        return Obj("scenery", children: parts);
    }
}
