/*
 * Builds the scenery round a level's board as lists of scene objects: quays, roads, houses,
 * landmarks, quayside props, trees and fields. The constructor works out the road lines, the
 * camera views and the town's bounds, which the placing methods then share. Houses, Landmarks and
 * Trees propose spots, test them with Free and record each accepted one with Take, so whatever is
 * placed first limits what follows. They and Props draw from one random source made from the
 * level's seed, so changing the order of calls, or the number of draws in one of them, changes
 * everything drawn after it. Quays, Roads and Fields neither draw nor record a spot.
 */
using static Bascule.LevelGen.Level;
using static Bascule.LevelGen.Nodes;
using static Bascule.LevelGen.Scenery;

namespace Bascule.LevelGen;

/// <summary>Places the town's pieces so that none stands on a road, in a river or on another piece.</summary>
internal sealed class Town
{
    private static readonly (int EastWest, int South, int North) Margin = (26, 12, 48); // how far the town reaches past the board
    /// <summary>
    /// A repeated entry raises its share of the picks, so house_wall fills two of the five places
    /// here and two storeys fill three of the five in StoreyChoices.
    /// </summary>
    private static readonly string[] Walls = ["house_wall", "house_wall_brick", "house_wall_yellow", "house_wall_blue", "house_wall"];
    private static readonly string[] Roofs = ["house_roof", "house_roof_slate", "house_roof_tile"];
    private static readonly string[] FieldMaterials = ["field_gold", "field_green", "grass"];
    public static readonly int[] StoreyChoices = [1, 2, 2, 2, 3];
    private static readonly int[] Sides = [-1, 1];

    private readonly Level _level;
    private readonly TownRandom _random;
    /// <summary>
    /// Centre lines of the roads, including the long extensions that RoadLines adds at open ends.
    /// NearestYaw reads the first entry, so at least one line is needed before houses or landmarks
    /// are placed.
    /// </summary>
    private readonly List<((Num X, Num Z) A, (Num X, Num Z) B)> _lines;
    /// <summary>
    /// Circles round accepted pieces, which Free checks. Houses are also kept as turned rectangles
    /// in _houseFootprints, because their circles are smaller than their corners.
    /// </summary>
    private readonly List<(Num X, Num Z, Num Radius)> _taken = [];
    private readonly List<Footprint> _roadFootprints;
    private readonly List<Footprint> _houseFootprints = [];
    private readonly List<View> _poses;
    private readonly (Num X0, Num X1, Num Z0, Num Z1) _town;

    public Town(Level level)
    {
        _level = level;
        _random = new TownRandom(level.Seed);
        _lines = RoadLines(level);
        _roadFootprints = _lines.Select(RoadFootprint).ToList();
        _poses = [new View(level.LevelCamera.Position, level.LevelCamera.Target, level.LevelCamera.FieldOfView)];
        foreach (var (_, pose) in level.TutorialCameras)
            _poses.Add(new View(pose.Position, pose.Target, pose.FieldOfView));
        var (hx, hz) = (level.HalfX, level.HalfZ);
        // nothing stands right under the level camera, where it would only fill the view's bottom edge
        var (_, cameraY, cameraZ) = level.LevelCamera.Position;
        // The southern bound is whichever lies further north: the board's margin or a line ahead
        // of the camera. With HalfZ 30 and a camera at height 40 and z -50, the choice is between
        // -42 and -36, so the town starts at -36.
        _town = (-hx - Margin.EastWest, hx + Margin.EastWest, Num.Max(-hz - Margin.South, cameraZ + cameraY * 0.35), hz + Margin.North);
    }

    // ------------------------------------------------------------ where things may stand

    private Num RoadDistance(Num x, Num z)
    {
        // Null marks that no line has been measured yet; a level without roads gets Reach, a
        // finite distance that the gap tests can still compare.
        Num? best = null;
        foreach (var (a, b) in _lines)
        {
            var d = Geometry.SegmentDistance((x, z), a, b);
            if (best is null || d < best.Value)
                best = d;
        }
        return best ?? Reach;
    }

    /// <summary>
    /// Rivers run along Z at a fixed x, so x alone gives the distance to a river's centre line.
    /// With no river the answer is Reach.
    /// </summary>
    private Num RiverDistance(Num x)
    {
        Num? best = null;
        foreach (var rx in _level.Rivers)
        {
            var d = Num.Abs(x - rx);
            if (best is null || d < best.Value)
                best = d;
        }
        return best ?? Reach;
    }

    /// <summary>
    /// Both default gaps run from a centre line, not from an edge, and Free adds the piece's radius
    /// to them. An override passed to Free must be measured the same way.
    /// </summary>
    private static readonly Num DefaultRoadGap = RoadWidth / 2 + Pavement + 0.6;
    private static readonly Num DefaultRiverGap = RiverWidth / 2 + Quay + Promenade;

    /// <summary>
    /// Tests a circle of this radius and a thing of this height against roads, rivers, views and
    /// earlier pieces. It records nothing: a caller that uses the spot must call Take, or later
    /// pieces may land on it. Circles that just touch are allowed.
    /// </summary>
    private bool Free(Num x, Num z, Num radius, Num height, Num? roadGap = null, Num? riverGap = null)
    {
        if (RoadDistance(x, z) < (roadGap ?? DefaultRoadGap) + radius || RiverDistance(x) < (riverGap ?? DefaultRiverGap) + radius)
            return false;
        if (HidesRoad(x, z, radius, height) || _poses.Any(pose => pose.Near((x, RoadY + height, z))))
            return false;
        return _taken.All(t => Geometry.Hypot(x - t.X, z - t.Z) >= radius + t.Radius);
    }

    /// <summary>
    /// Whether something this tall, on the camera's side of a road, would stand in front of its traffic: the
    /// cameras look north and down at about 40 degrees, so a thing hides the ground up to 1.2 times its height
    /// behind it.
    /// </summary>
    private bool HidesRoad(Num x, Num z, Num radius, Num height)
    {
        foreach (var ((ax, az), (bx, bz)) in _lines)
        {
            var lengthSquared = (bx - ax) * (bx - ax) + (bz - az) * (bz - az);
            // t is the closest point's place along the line, held between 0 and 1 so that it stays
            // on the segment. The division needs every line to have some length.
            var t = Num.Max(0.0, Num.Min(1.0, ((x - ax) * (bx - ax) + (z - az) * (bz - az)) / lengthSquared));
            var roadZ = az + t * (bz - az);
            // Only things south of the closest road point count, and only when they are near it
            // sideways. Beside a road that runs along Z the closest point has the same z, so such
            // a road can be hidden only from beyond its southern end.
            if (z < roadZ && Num.Abs(x - (ax + t * (bx - ax))) < radius + RoadWidth)
            {
                // The free ground between the thing's northern edge and the road's southern edge.
                // A height of 5 needs at least 6 units of it.
                var gap = roadZ - RoadWidth / 2 - (z + radius);
                if (gap < 1.2 * height)
                    return true;
            }
        }
        return false;
    }

    /// <summary>Whether any camera pose of the level sees a point of this spot, its top or its reach around it.</summary>
    private bool Seen(Num x, Num z, Num? height = null, Num? reach = null)
    {
        var h = height ?? 0.0;
        var r = reach ?? 0.0;
        // Samples the centre and four corners at ground and top height, ten points for each pose,
        // and stops at the first one seen. Without a reach or a height the points coincide and the
        // test shrinks to the bare spot.
        foreach (var (dx, dz) in new (Num, Num)[] { (0, 0), (r, r), (-r, r), (r, -r), (-r, -r) })
        {
            foreach (var y in new Num[] { RoadY, RoadY + h })
            {
                if (_poses.Any(pose => pose.Sees((x + dx, y, z + dz))))
                    return true;
            }
        }
        return false;
    }

    /// <summary>Whether a house's outline stays off every road and its pavements, and off every house placed so far.</summary>
    private bool Clear(Footprint house) => !_roadFootprints.Concat(_houseFootprints).Any(house.Overlaps);

    private static Footprint RoadFootprint(((Num X, Num Z) A, (Num X, Num Z) B) line)
    {
        var ((ax, az), (bx, bz)) = line;
        Num length = Geometry.Hypot(bx - ax, bz - az);
        // Has the same width and end allowance as the pavement slab in Roads, so that houses are
        // tested against what is drawn. The extra length, half at each end, covers the corner
        // where two segments meet; change both together.
        return new Footprint(((ax + bx) / 2, (az + bz) / 2), Geometry.YawOf(bx - ax, bz - az), RoadWidth + Pavement * 2, length + RoadWidth + Pavement);
    }

    private bool InTown(Num x, Num z) => _town.X0 <= x && x <= _town.X1 && _town.Z0 <= z && z <= _town.Z1;

    private void Take(Num x, Num z, Num radius) => _taken.Add((x, z, radius));

    // ------------------------------------------------------------ the pieces

    public List<object> Quays()
    {
        var parts = new List<object>();
        // Sorting from west to east ties the index in the names to a river's position: the
        // westernmost river gets quay0w and quay0e.
        var rivers = _level.Rivers.OrderBy(x => x.Value).ToList();
        for (var i = 0; i < rivers.Count; i++)
        {
            var rx = rivers[i];
            foreach (var side in Sides)
            {
                // The wall's inner face stands 0.1 out into the river, and its outer face ends
                // exactly where the promenade slab begins, so the two meet without a gap.
                var wallX = rx + side * (RiverWidth / 2 - 0.1 + Quay / 2);
                var walkX = rx + side * (RiverWidth / 2 + Quay + Promenade / 2 - 0.1);
                var tag = i + (side > 0 ? "e" : "w");
                parts.Add(Mesh("quay" + tag, "cube", "stone", (wallX, 0.01, 0), (Quay, 2.04, Reach * 2)));
                parts.Add(Mesh("walk" + tag, "cube", "pavement", (walkX, RoadY, 0), (Promenade, 0.03, Reach * 2)));
            }
        }
        return parts;
    }

    public List<object> Roads()
    {
        var parts = new List<object>();
        var n = 0;
        foreach (var (a, b) in _lines)
        {
            foreach (var ((ax, az), (bx, bz)) in SplitAtRivers(_level, a, b))
            {
                Num length = Geometry.Hypot(bx - ax, bz - az);
                // Skips the stubs that cutting at rivers can leave, and keeps a length near zero
                // out of the divisions below.
                if (length < 0.5)
                    continue;
                var yaw = Geometry.YawOf(bx - ax, bz - az);
                var (dx, dz) = ((bx - ax) / length, (bz - az) / length);
                var centre = ((ax + bx) / 2, (az + bz) / 2);
                parts.Add(Mesh("pavement" + n, "cube", "pavement", (centre.Item1, RoadY + 0.015, centre.Item2),
                    (RoadWidth + Pavement * 2, 0.03, length + RoadWidth + Pavement), (0, yaw, 0)));
                // The layers rise in small steps so that no two top faces coincide: pavement at
                // 0.03 above RoadY, road at 0.05, markings at 0.065.
                parts.Add(Mesh("road" + n, "cube", "road", (centre.Item1, RoadY + 0.025, centre.Item2),
                    (RoadWidth, 0.05, length + RoadWidth * 0.5), (0, yaw, 0)));
                // a dashed centre line, from the piece's middle out, so that the dashes sit alike on both sides of a bridge
                var steps = (int)Num.Truncate(length / 2 / 4.0).Value;
                for (var k = -steps; k <= steps; k++)
                {
                    var at = (centre.Item1 + dx * k * 4.0, centre.Item2 + dz * k * 4.0);
                    // Drops a dash whose far end, 1 unit past its centre, would overrun the piece.
                    // On a length of 16, steps is 2, but the dashes at 8 would reach 9 against a
                    // half length of 8, so only those at -4, 0 and 4 remain.
                    if (Num.Abs(k * (Num)4.0) + 1.0 > length / 2 || !Seen(at.Item1, at.Item2))
                        continue;
                    // Adding steps to k keeps the number in the name from going negative.
                    parts.Add(Mesh("dash" + n + "_" + (k + steps), "cube", "road_marking",
                        (centre.Item1 + dx * k * 4.0, RoadY + 0.055, centre.Item2 + dz * k * 4.0), (0.18, 0.02, 2.0), (0, yaw, 0)));
                }
                n++;
            }
        }
        foreach (var (name, x, z, _, _) in _level.Bridges)
        {
            // stop lines where cars wait for a raised bridge, across the lane that comes in
            foreach (var side in Sides)
            {
                // Assumes a bridge's road runs along X. The incoming lane lies at +Lane on the
                // east side and at -Lane on the west, so one side factor sets both coordinates.
                parts.Add(Mesh("stop_" + name + "_" + (side > 0 ? "e" : "w"), "cube", "road_marking",
                    (x + side * (BridgeSpan / 2 + 2.3), RoadY + 0.055, z + side * Lane), (0.5, 0.02, RoadWidth / 2 - 0.2)));
            }
        }
        return parts;
    }

    public List<object> Houses()
    {
        var parts = new List<object>();
        // rows along the roads, facing them
        foreach (var ((ax, az), (bx, bz)) in _lines)
        {
            Num length = Geometry.Hypot(bx - ax, bz - az);
            var (dx, dz) = ((bx - ax) / length, (bz - az) / length);
            foreach (var side in Sides)
            {
                // on the cameras' side of a road, low houses behind front gardens, so that no roof hides the traffic
                var cameraSide = -dx * side < 0;
                // The sideways offset below is (dz, -dx) times side, so cameraSide means that it
                // points south. A road running exactly along Z has no camera side, and both its
                // rows use the ordinary setback.
                var t = _random.Uniform(3, 7);
                while (t < length - 3)
                {
                    var shape = new HouseShape(_random, cameraSide ? 1 : null);
                    var radius = shape.Radius;
                    // On the cameras' side the setback leaves 1.25 times the house's top height
                    // free before the road, just over the 1.2 that HidesRoad demands: for a road
                    // along X, a top of 6 leaves 7.5 where 7.2 is needed.
                    var setback = cameraSide
                        ? RoadWidth / 2 + 1.25 * shape.Top + radius
                        : RoadWidth / 2 + Pavement + _random.Uniform(1.2, 2.5) + shape.Depth / 2;
                    var cx = ax + dx * (t + shape.Width / 2) + dz * side * setback;
                    var cz = az + dz * (t + shape.Width / 2) - dx * side * setback;
                    // Free adds the whole radius to this gap, which suits a round piece but not a
                    // house standing lengthwise to its road. Taking off half the depth makes up
                    // for that, and Clear then checks the real outline against the pavements.
                    var gap = RoadWidth / 2 + Pavement + 0.5 - shape.Depth / 2 + radius * 0.15;
                    var yaw = Geometry.YawOf(dx, dz);
                    var footprint = shape.Footprint(cx, cz, yaw);
                    if (InTown(cx, cz) && Seen(cx, cz, shape.Top, radius) && Free(cx, cz, radius, shape.Top, roadGap: gap) && Clear(footprint))
                    {
                        Take(cx, cz, radius);
                        _houseFootprints.Add(footprint);
                        parts.Add(House(parts.Count, cx, cz, yaw, shape));
                    }
                    // Moves on whether or not the house was placed, so a blocked plot becomes an
                    // opening in the row and the loop ends.
                    t += shape.Width + _random.Uniform(1.0, 3.5);
                }
            }
        }
        // back streets: houses set square to the nearest road
        var (x0, x1, z0, z1) = _town;
        for (var attempt = 0; attempt < 400; attempt++)
        {
            // The limit of 46 counts the row houses too, though the rows themselves are not
            // capped; if they reach it, no back-street house is tried.
            if (parts.Count >= 46)
                break;
            var x = _random.Uniform(x0, x1);
            var z = _random.Uniform(z0, z1);
            var shape = new HouseShape(_random);
            var yaw = NearestYaw(x, z);
            var footprint = shape.Footprint(x, z, yaw);
            // The extra 0.8 is both tested here and recorded below, so it stays as spare room
            // between this house and later pieces.
            if (Seen(x, z, shape.Top, shape.Radius) && Free(x, z, shape.Radius + 0.8, shape.Top, roadGap: RoadWidth / 2 + Pavement + 3) && Clear(footprint))
            {
                Take(x, z, shape.Radius + 0.8);
                _houseFootprints.Add(footprint);
                parts.Add(House(parts.Count, x, z, yaw, shape));
            }
        }
        return parts;
    }

    /// <summary>
    /// Gives the direction of the closest road line; on a tie the earlier line wins.
    /// </summary>
    private Num NearestYaw(Num x, Num z)
    {
        var best = _lines[0];
        var bestDistance = Geometry.SegmentDistance((x, z), best.A, best.B);
        foreach (var line in _lines.Skip(1))
        {
            var d = Geometry.SegmentDistance((x, z), line.A, line.B);
            if (d < bestDistance)
                (best, bestDistance) = (line, d);
        }
        return Geometry.YawOf(best.B.X - best.A.X, best.B.Z - best.A.Z);
    }

    /// <summary>
    /// A house whose ridge runs along its width (its local Z), with a door and windows on the long side the
    /// cameras see (the one facing south, more or less).
    /// </summary>
    private JsonMap House(int i, Num x, Num z, Num yaw, HouseShape shape)
    {
        var (width, depth, height, roof) = (shape.Width, shape.Depth, shape.Walls, shape.Roof);
        // The wall, roof and chimney draws come from the shared random source, so adding or
        // reordering one changes every later house.
        var walls = Mesh("walls", "cube", _random.Pick(Walls), (0, height / 2, 0), (depth, height, width));
        var roofMesh = Mesh("roof", "prism", _random.Pick(Roofs), (0, height + roof / 2, 0), (depth + HouseShape.Eaves.Across, roof, width + HouseShape.Eaves.Along));
        var shapes = new List<object> { walls, roofMesh };
        if (_random.Next() < 0.5)
            shapes.Add(Mesh("chimney", "cube", "house_wall_brick", (depth * 0.2, height + roof * 0.7, width * 0.3), (0.6, roof, 0.6)));
        // local +X faces world south when the yaw is above 0
        var face = Math.Sin(Geometry.Radians(yaw)) > 0 ? 1 : -1;
        // Widths from 4.5 to 7.5 give two or three columns.
        var columns = Math.Max(1, (int)Num.Truncate(width / 2.2).Value);
        for (var storey = 0; storey < shape.Storeys; storey++)
        {
            for (var c = 0; c < columns; c++)
            {
                // Centres the columns on the wall: three on a width of 6.6 stand at -2.2, 0 and
                // 2.2. The cast avoids integer division, which would push an even number of
                // columns off centre.
                var along = (c - (Num)(columns - 1) / 2) * (width / columns);
                // The door takes the middle column, or the one after the middle when there are
                // two. Windows climb 2.6 a storey, the same step as in HouseShape.Walls.
                if (storey == 0 && c == columns / 2)
                    shapes.Add(Mesh("door", "cube", "door", (face * depth / 2, 0.9, along), (0.1, 1.8, 0.9)));
                else
                    shapes.Add(Mesh("window" + storey + "_" + c, "cube", "glass", (face * depth / 2, 1.5 + storey * (Num)2.6, along), (0.1, 1.0, 0.8)));
            }
        }
        return Obj("house" + i, (x, RoadY, z), (0, yaw, 0), children: shapes);
    }

    /// <summary>A church and a windmill, each on the first free spot found near the middle of the town.</summary>
    public List<object> Landmarks()
    {
        var parts = new List<object>();
        foreach (var (name, radius, height, build) in new (string, int, int, Func<string, Num, Num, Num, JsonMap>)[]
                 {
                     ("church", 8, 19, Buildings.Church), ("mill", 6, 13, Buildings.Windmill),
                 })
        {
            for (var attempt = 0; attempt < 400; attempt++)
            {
                // The search area widens with each failure, from x within 14 and z from -5 to 10
                // on the first try to about five times that on the last. If all 400 fail, the
                // landmark is left out.
                var spread = 10 + attempt * (Num)0.15;
                var x = _random.Uniform(-spread * 1.4, spread * 1.4);
                var z = _random.Uniform(-spread * 0.5, spread);
                // Height weighs heavily here: at 19, the church needs 22.8 units of open ground
                // before any road to its north.
                if (Free(x, z, radius, height, roadGap: RoadWidth / 2 + Pavement + 1.5))
                {
                    Take(x, z, radius);
                    parts.Add(build(name, x, z, NearestYaw(x, z)));
                    break;
                }
            }
        }
        return parts;
    }

    /// <summary>Lamps along the quays, benches facing the water, boats moored at the quays.</summary>
    public List<object> Props()
    {
        // Props stay clear of roads and bridges by their own checks and are not passed to Take, so
        // Free knows nothing of them.
        var parts = new List<object>();
        var (_, _, z0, z1) = _town;
        var bridgesZ = _level.Bridges.Select(b => b.Z).ToList();
        var boats = 0;
        var rivers = _level.Rivers.OrderBy(x => x.Value).ToList();
        for (var i = 0; i < rivers.Count; i++)
        {
            var rx = rivers[i];
            foreach (var side in Sides)
            {
                var walkX = rx + side * (RiverWidth / 2 + Quay + Promenade / 2 - 0.1);
                var z = z0 + _random.Uniform(0, 6);
                var k = 0;
                while (z < z1)
                {
                    var clearOfRoads = RoadDistance(walkX, z) > RoadWidth / 2 + Pavement + 2;
                    if (clearOfRoads && k % 2 == 0)
                        parts.Add(Buildings.Lamp("lamp_quay" + i + "_" + parts.Count, walkX - side * 1.0, z));
                    else if (clearOfRoads)
                        parts.Add(Buildings.Bench("bench" + i + "_" + parts.Count, walkX - side * 0.3, z, side > 0 ? 90 : -90));
                    z += 9;
                    // k counts skipped places too, so a road crossing leaves a break without
                    // shifting the turns of lamp and bench.
                    k++;
                }
                // moored boats along the quay, clear of the bridges and the lanes
                z = z0 + _random.Uniform(4, 12);
                while (z < z1 - 10)
                {
                    // The random draw happens only when the spot is clear of bridges, so moving a
                    // bridge can also change what is drawn afterwards.
                    if (bridgesZ.All(bz => Num.Abs(z - bz) > 12) && _random.Next() < 0.55)
                    {
                        parts.Add(Buildings.MooredBoat("moored" + boats, rx + side * (RiverWidth / 2 - 1.0), z, boats));
                        boats++;
                    }
                    z += _random.Uniform(9, 16);
                }
            }
        }
        return parts;
    }

    public List<object> Trees()
    {
        var parts = new List<object>();
        var (x0, x1, z0, z1) = _town;
        // rows along the promenades
        foreach (var rx in _level.Rivers)
        {
            foreach (var side in Sides)
            {
                var x = rx + side * (RiverWidth / 2 + Quay + Promenade + 1.2);
                var z = z0 + _random.Uniform(0, 5);
                while (z < z1)
                {
                    var size = 1.5 + _random.Next() * 0.5;
                    // The row stands at exactly the default river gap plus its radius of 1.2, so
                    // the default test would compare two equal sums; a riverGap of 0 keeps
                    // rounding from deciding.
                    if (Seen(x, z, Buildings.TreeHeight(size, false), 1.5) && Free(x, z, 1.2, Buildings.TreeHeight(size, false), riverGap: 0))
                    {
                        Take(x, z, 1.2);
                        parts.Add(Buildings.Tree(parts.Count, x, z, size, false));
                    }
                    z += _random.Uniform(5.5, 8);
                }
            }
        }
        // gardens and parks in the town, a thinner scatter out in the country
        for (var attempt = 0; attempt < 700; attempt++)
        {
            // The limit of 90 includes the promenade rows placed above.
            if (parts.Count >= 90)
                break;
            // Every third try reaches 60 further east and west and 90 further north, but no
            // further south.
            var wide = attempt % 3 == 0;
            var x = _random.Uniform(x0 - (wide ? 60 : 0), x1 + (wide ? 60 : 0));
            var z = _random.Uniform(z0, z1 + (wide ? 90 : 0));
            var size = 1.3 + _random.Next() * 0.9;
            var conifer = _random.Next() < 0.35;
            var height = Buildings.TreeHeight(size, conifer);
            if (Seen(x, z, height, size) && Free(x, z, size, height, roadGap: RoadWidth / 2 + Pavement + 0.8))
            {
                Take(x, z, size);
                parts.Add(Buildings.Tree(parts.Count, x, z, size, conifer));
            }
        }
        return parts;
    }

    /// <summary>Farmland all round the town, in patches, so no view of the board ends in a void.</summary>
    public List<object> Fields()
    {
        var parts = new List<object>();
        const double cell = 34.0;
        var (x0, x1, z0, z1) = _town;
        for (var gx = -8; gx < 9; gx++)
        {
            for (var gz = -3; gz < 9; gz++)
            {
                Num cx = gx * cell, cz = gz * cell;
                // Each patch is 31 wide in a cell of 34, which leaves a strip of 3 between
                // neighbours.
                Num half = cell / 2 - 1.5;
                if (x0 - half < cx && cx < x1 + half && z0 - half < cz && cz < z1 + half)
                    continue;
                if (RiverDistance(cx) < RiverWidth / 2 + Quay + Promenade + half)
                    continue;
                // 1.42 is just over the square root of 2, so the patch's corners clear the
                // pavement whatever the road's angle.
                if (RoadDistance(cx, cz) < RoadWidth / 2 + Pavement + half * 1.42)
                    continue;
                // The remainder is taken twice because C# keeps the sign of a negative number: -65
                // % 3 is -2, and adding 3 makes it the valid index 1.
                var material = FieldMaterials[(((gx * 7 + gz * 3 + _level.Seed) % FieldMaterials.Length) + FieldMaterials.Length) % FieldMaterials.Length];
                // A grass cell adds no mesh. The 8 and 3 in the name offset the loops' lowest
                // values, so change them together.
                if (material != "grass" && Seen(cx, cz, 0, half))
                    parts.Add(Mesh("field" + (gx + 8) + "_" + (gz + 3), "cube", material, (cx, RoadY, cz), (half * 2, 0.04, half * 2)));
            }
        }
        return parts;
    }

    /// <summary>
    /// The roads' centre lines: the car routes' own, each open end carried on far past the board, so that a
    /// road comes from somewhere and goes somewhere.
    /// </summary>
    private static List<((Num X, Num Z) A, (Num X, Num Z) B)> RoadLines(Level level)
    {
        // A copy, so that the extensions added below do not end up in the level's own list.
        var lines = new List<((Num X, Num Z), (Num X, Num Z))>(level.Segments);
        var ends = new List<((Num X, Num Z) Point, List<(Num X, Num Z)> Neighbours)>();
        foreach (var (a, b) in level.Segments)
        {
            foreach (var (p, q) in new[] { (a, b), (b, a) })
            {
                // Ends are matched by exact equality, so segments count as joined only when they
                // share identical coordinates.
                var i = ends.FindIndex(e => e.Point.Equals(p));
                if (i < 0)
                    ends.Add((p, [q]));
                else
                    ends[i].Neighbours.Add(q);
            }
        }
        foreach (var (p, neighbours) in ends)
        {
            // One neighbour means an open end. For segments A-B and B-C, A and C are extended and
            // B is not.
            if (neighbours.Count != 1)
                continue;
            var q = neighbours[0];
            var (dx, dz) = Geometry.Norm(p.X - q.X, p.Z - q.Z);
            lines.Add((p, (p.X + dx * Reach * 0.6, p.Z + dz * Reach * 0.6)));
        }
        return lines;
    }

    /// <summary>Pieces of a road segment on dry land: a road stops at a river's bank, where a bridge takes over.</summary>
    private static List<((Num X, Num Z), (Num X, Num Z))> SplitAtRivers(Level level, (Num X, Num Z) a, (Num X, Num Z) b)
    {
        var pieces = new List<((Num X, Num Z) A, (Num X, Num Z) B)> { (a, b) };
        foreach (var rx in level.Rivers)
        {
            Num lo = rx - BridgeSpan / 2, hi = rx + BridgeSpan / 2;
            var cut = new List<((Num X, Num Z), (Num X, Num Z))>();
            foreach (var ((pax, paz), (pbx, pbz)) in pieces)
            {
                var (ax, az, bx, bz) = (pax, paz, pbx, pbz);
                // True when the piece crosses either bank line or has an end strictly between
                // them; other pieces pass through unchanged.
                if ((ax - lo) * (bx - lo) < 0 || (ax - hi) * (bx - hi) < 0 || (lo < ax && ax < hi) || (lo < bx && bx < hi))
                {
                    // Putting the western end first lets the two tests below stand for the west
                    // and east banks. With a span of 10 over a river at x 0, a road from -30 to 30
                    // becomes -30 to -5 and 5 to 30. A piece wholly between the banks matches
                    // neither test and disappears, so At never divides by zero for a road along Z.
                    if (ax > bx)
                        (ax, az, bx, bz) = (bx, bz, ax, az);
                    (Num, Num) At(Num x) => (x, az + (bz - az) * (x - ax) / (bx - ax));
                    if (ax < lo)
                        cut.Add(((ax, az), At(Num.Min(lo, bx))));
                    if (bx > hi)
                        cut.Add((At(Num.Max(hi, ax)), (bx, bz)));
                }
                else
                {
                    cut.Add(((ax, az), (bx, bz)));
                }
            }
            pieces = cut.Select(p => ((p.Item1.X, p.Item1.Z), (p.Item2.X, p.Item2.Z))).ToList();
        }
        return pieces.Select(p => (p.A, p.B)).ToList();
    }
}

/// <summary>A house's size: width along its ridge, depth across, storeys, the walls' and the roof's heights.</summary>
internal sealed class HouseShape
{
    public HouseShape(TownRandom random, int? storeys = null)
    {
        Width = random.Uniform(4.5, 7.5);
        Depth = random.Uniform(4.5, 6.5);
        // A given storey count skips the pick, so such a house uses one draw fewer.
        Storeys = storeys ?? random.Pick(Town.StoreyChoices);
        // Gives walls of 3.0, 5.6 or 8.2 for one, two or three storeys.
        Walls = 2.6 * (Num)Storeys + 0.4;
        Roof = Depth * random.Uniform(0.45, 0.65);
        Top = Walls + Roof;
        // Deliberately less than the half diagonal, so corners stick out of the circle: a 6 by 5
        // house gets about 3.32 where its corners reach 3.91. Houses may thus stand closer
        // together, and the outline test in Town.Clear must go with it.
        Radius = Geometry.Hypot(Width, Depth) / 2 * 0.85;
    }

    public Num Width { get; }

    public Num Depth { get; }

    public int Storeys { get; }

    public Num Walls { get; }

    public Num Roof { get; }

    public Num Top { get; }

    public Num Radius { get; }

    /// <summary>How far the roof reaches past the walls, across the ridge and along it, in all.</summary>
    public static readonly (Num Across, Num Along) Eaves = (0.6, 0.5);

    /// <summary>The outline of the house, its roof's overhang included, standing at (x, z) turned by yaw.</summary>
    public Footprint Footprint(Num x, Num z, Num yaw) => new((x, z), yaw, Depth + Eaves.Across, Width + Eaves.Along);
}
