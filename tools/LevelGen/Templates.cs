using static Bascule.LevelGen.Level;
using static Bascule.LevelGen.Nodes;

namespace Bascule.LevelGen;

/// <summary>The templates every level places: the drawbridge, the vehicles with their controller and clip, and the complaint sign.</summary>
internal static class Templates
{
    private const string Toggle = "Bascule.Engine.Animation.AnimatorBoolToggle";
    private const string Animator = "Bascule.Engine.Animation.Animator";

    /// <summary>name: kind (Car or Boat), body length, width, height, look length, whether it is an emergency vehicle.</summary>
    public static readonly (string Name, string Kind, Num Length, Num Width, Num Height, Num LookLength, bool Emergency)[] Vehicles =
    [
        ("car_small", "Car", 2.4, 1.4, 1.0, 1.6, false),
        ("car_van", "Car", 3.0, 1.5, 1.5, 1.6, false),
        ("truck", "Car", 4.2, 1.6, 1.8, 1.8, false),
        ("ambulance", "Car", 3.3, 1.6, 1.6, 1.6, true),
        ("boat_small", "Boat", 3.0, 1.4, 0.9, 2.0, false),
        ("boat_sail", "Boat", 3.6, 1.6, 1.0, 2.2, false),
        ("barge", "Boat", 5.5, 2.0, 1.0, 2.4, false),
        ("rescue_boat", "Boat", 3.4, 1.5, 1.1, 2.0, true),
    ];

    /// <summary>
    /// The leaf "deck" hinges at its origin and reaches along +Z over the river, as the bridge's clips expect;
    /// layouts turn the bridge a quarter so that its roadway runs along the level's X (local +X faces south,
    /// toward the cameras).
    ///
    /// Its state reads by shape as well as by colour: the raised leaf stands at 70 degrees, a striped barrier arm
    /// lies across the road at each end, and the lights show red on top for the traffic that waits, green below
    /// for the traffic that goes; the road's lights are the big ones, so a raised bridge reads first as "cars
    /// stop", and the boats' smaller lights stand low by the water. Markers above it: a bobbing arrow while the help highlight asks for a tap, a
    /// padlock on the gantry while the tutorial locks it, a turning hourglass while a tap waits.
    /// </summary>
    public static JsonMap Drawbridge()
    {
        Num half = BridgeSpan / 2;
        var leaf = new List<object>
        {
            Mesh("leaf", "cube", "bridge_deck", (0, 0, half), (RoadWidth + 0.4, 0.3, BridgeSpan)),
            Mesh("rail_l", "cube", "bridge_paint", (RoadWidth / 2 + 0.15, 0.45, half), (0.15, 0.6, BridgeSpan)),
            Mesh("rail_r", "cube", "bridge_paint", (-RoadWidth / 2 - 0.15, 0.45, half), (0.15, 0.6, BridgeSpan)),
            Mesh("tip", "cube", "barrier", (0, 0.2, BridgeSpan - 0.3), (RoadWidth + 0.4, 0.12, 0.6)),
        };
        var toggles = new List<object>();

        // A signal: red on top shown while the bridge holds this traffic, green below while it lets it go, on a
        // thin dark plate that faces the traffic; size scales the plate and the lamps.
        JsonMap Lights(string name, (Num X, Num Y, Num Z) at, (Num X, Num Z) facing, bool stopWhenUp, Num size)
        {
            var (x, y, z) = at;
            toggles.Add(Comp(Toggle, ("Animator", Ref("drawbridge")), ("Parameter", "up"), ("Target", Ref("drawbridge/" + name + "/stop")), ("WhenFalse", !stopWhenUp)));
            toggles.Add(Comp(Toggle, ("Animator", Ref("drawbridge")), ("Parameter", "up"), ("Target", Ref("drawbridge/" + name + "/go")), ("WhenFalse", stopWhenUp)));
            var (fx, fz) = facing;
            Num plate = 0.3, lamp = 0.72 * size, ahead = 0.15 + 0.2 * size;
            return Obj(name, (x, 0, z), children:
            [
                Mesh("pole", "cylinder", "bridge_frame", (0, y / 2, 0), (0.22, y, 0.22)),
                Mesh("box", "cube", "bridge_frame", (0, y + 0.9 * size, 0), (fx == 0 ? 0.9 * size : plate, 1.8 * size, fz == 0 ? 0.9 * size : plate)),
                Mesh("stop", "ball", "signal_red", (fx * ahead, y + 1.35 * size, fz * ahead), (lamp, lamp, lamp)),
                Mesh("go", "ball", "signal_green", (fx * ahead, y + 0.45 * size, fz * ahead), (lamp, lamp, lamp)),
            ]);
        }

        // A post beside the road and a striped gate arm on it: while the bridge is up the arm lies across the
        // road, else along the road's edge, pointing away from the bridge, so that from above the road is
        // plainly barred or free. It turns with "up", as the sensors do, ahead of the leaf.
        JsonMap Barrier(string name, Num z, int side)
        {
            var away = -side;
            JsonMap Arm(string state, Num yaw, bool active) => Obj(state, (0, 0.7, 0), (0, yaw, 0), active: active,
                children: Enumerable.Range(0, 4).Select(k => (object)Mesh("stripe" + k, "cube", k % 2 == 0 ? "barrier" : "bridge_paint",
                    (0, 0, away * (0.62 + k * (Num)1.25)), (0.32, 0.32, 1.25))).ToList());
            toggles.Add(Comp(Toggle, ("Animator", Ref("drawbridge")), ("Parameter", "up"), ("Target", Ref("drawbridge/" + name + "/closed"))));
            toggles.Add(Comp(Toggle, ("Animator", Ref("drawbridge")), ("Parameter", "up"), ("Target", Ref("drawbridge/" + name + "/open")), ("WhenFalse", true)));
            // the post stands on the pavement, so that the open arm lies clear of the traffic
            return Obj(name, (side * (RoadWidth / 2 + 0.9), RoadY, z), children:
            [
                Mesh("post", "cube", "bridge_frame", (0, 0.5, 0), (0.35, 1.0, 0.35)),
                Arm("open", 0, true), Arm("closed", 90, false),
            ]);
        }

        var arrow = Obj("arrow", children:
        [
            Mesh("head", "cone", "glow_orange", (0, 0, 0), (3.6, 3.0, 3.6), (180, 0, 0)),
            Mesh("shaft", "cylinder", "glow_orange", (0, 2.8, 0), (1.4, 2.8, 1.4)),
        ]);
        // a glowing outline of the bridge's footprint, on the road and the water
        Num frameX = RoadWidth / 2 + 0.9, frameZ = half + 0.9;
        var frame = Obj("frame", (0, 1.3 - 6.2, 0), children:
        [
            Mesh("side_l", "cube", "glow_orange", (frameX, 0, 0), (0.5, 0.3, frameZ * 2 + 0.5)),
            Mesh("side_r", "cube", "glow_orange", (-frameX, 0, 0), (0.5, 0.3, frameZ * 2 + 0.5)),
            Mesh("end_near", "cube", "glow_orange", (0, 0, -frameZ), (frameX * 2, 0.3, 0.5)),
            Mesh("end_far", "cube", "glow_orange", (0, 0, frameZ), (frameX * 2, 0.3, 0.5)),
        ]);
        var padlock = Obj("padlock", (0, 8.2, -half - 0.8), children:
        [
            Mesh("body", "cube", "lock", (0, 0, 0), (0.6, 1.5, 1.9)),
            Mesh("keyhole", "cube", "tyre", (0.31, -0.05, 0), (0.05, 0.55, 0.25)),
            Mesh("shackle_l", "cube", "bridge_frame", (0, 1.0, -0.6), (0.3, 0.9, 0.3)),
            Mesh("shackle_r", "cube", "bridge_frame", (0, 1.0, 0.6), (0.3, 0.9, 0.3)),
            Mesh("shackle_top", "cube", "bridge_frame", (0, 1.45, 0), (0.3, 0.3, 1.5)),
        ]);
        var hourglass = Obj("hourglass", children:
        [
            Mesh("top", "cone", "pending", (0, 0.6, 0), (1.6, 1.2, 1.6), (180, 0, 0)),
            Mesh("bottom", "cone", "pending", (0, -0.6, 0), (1.6, 1.2, 1.6)),
            Mesh("cap_top", "cylinder", "bridge_paint", (0, 1.25, 0), (1.9, 0.2, 1.9)),
            Mesh("cap_bottom", "cylinder", "bridge_paint", (0, -1.25, 0), (1.9, 0.2, 1.9)),
        ]);
        Num gantryX = RoadWidth / 2 + 0.6;
        var children = new List<object>
        {
            Obj("deck", (0, RoadY - 0.15, -half), children: leaf),
            // the gantry over the hinge, in the bridge's white paint
            Mesh("gantry_l", "cube", "bridge_paint", (gantryX, 3.5, -half - 0.8), (0.5, 7, 0.5)),
            Mesh("gantry_r", "cube", "bridge_paint", (-gantryX, 3.5, -half - 0.8), (0.5, 7, 0.5)),
            Mesh("gantry_beam", "cube", "bridge_paint", (0, 7.1, -half - 0.8), (gantryX * 2 + 0.5, 0.6, 0.6)),
            Barrier("barrier_near", -half - 1.6, 1),
            Barrier("barrier_far", half + 1.6, -1),
            // car lights face the cars that come in; boat lights stand in the water on the boats' right hand
            Lights("cars_near", (RoadWidth / 2 + 1.3, RoadY + 1.6, -half - 2.2), (0, -1), true, 1.5),
            Lights("cars_far", (-RoadWidth / 2 - 1.3, RoadY + 1.6, half + 2.2), (0, 1), true, 1.5),
            Lights("boats_south", (RoadWidth / 2 + 1.6, 1.2, -half + 1.2), (1, 0), false, 0.65),
            Lights("boats_north", (-RoadWidth / 2 - 1.6, 1.2, half - 1.2), (-1, 0), false, 0.65),
            Obj("land", layer: "Land", components:
                [Box((RoadWidth + 0.4, 1.6, BridgeSpan), (0, RoadY + 0.8, 0)), Comp("Game.LookHelper", ("ignorable", true))]),
            Obj("water", layer: "BridgeWater", components: [Box((RoadWidth + 2, 1.8, RiverWidth), (0, 0.9, 0)), Comp("Game.LookHelper")]),
            Obj("click", layer: "Bridges", components:
                [Box((RoadWidth, 1, BridgeSpan), (0, RoadY + 0.5, 0)), Comp("Game.LookHelper", ("ignorable", true))]),
            Obj("highlight", (0, 6.2, 0), active: false, components: [Comp(Animator, ("Controller", "bridges/marker_bob"))], children: [arrow, frame]),
            Obj("locked", active: false, children: [padlock]),
            Obj("pending", (0, 6.5, 0), active: false, components: [Comp(Animator, ("Controller", "bridges/marker_turn"))], children: [hourglass]),
        };
        toggles.Add(Comp(Toggle, ("Animator", Ref("drawbridge")), ("Parameter", "highlight"), ("Target", Ref("drawbridge/highlight"))));
        toggles.Add(Comp(Toggle, ("Animator", Ref("drawbridge")), ("Parameter", "tutorial"), ("Target", Ref("drawbridge/locked"))));
        // The animator comes first, so a copy's bridge finds its animator ready.
        var components = new List<object>
        {
            Comp(Animator, ("Controller", "bridges/drawbridge")),
            Comp("Game.BridgeHelper", ("id", 0), ("minimumTutorialStep", 0),
                ("delayedActionContainer", Ref("drawbridge/pending")),
                ("clickLook", Ref("drawbridge/click")), ("landLook", Ref("drawbridge/land")), ("waterLook", Ref("drawbridge/water"))),
            // The tap target: it holds the sensors inside it, so a tap's ray meets it first.
            Box((RoadWidth + 3, 4, BridgeSpan + 1), (0, 1.5, 0)),
        };
        components.AddRange(toggles);
        return Obj("drawbridge", layer: "Bridges", components: components, children: children);
    }

    /// <summary>
    /// A vehicle template. Its kind is stated once, on its <c>Game.VehicleHelper</c>, which puts the body and the
    /// forward sensor on their kind's physics layers. An emergency vehicle has its behaviour and a beacon on its
    /// roof, red and blue lamps flashing by turns.
    /// </summary>
    public static JsonMap Vehicle(string name, string kind, Num length, Num width, Num height, Num lookLength, bool emergency)
    {
        // Contacts are found between world-aligned boxes, which grow as a vehicle turns off the axes. The gap
        // between the body and its own forward sensor is wide enough that the two never meet at any heading,
        // so a vehicle never sees itself.
        var lookWidth = width * 0.6;
        var gap = (width + lookWidth) / 2 + 0.2;
        var shapes = VehicleShapes.Of(name, length, width, height);
        var components = new List<object>
        {
            Comp("Game.VehicleHelper", ("Look", Ref(name + "/look")),
                ("Body", new JsonMap { ["object"] = name + "/body/paint", ["component"] = MeshRenderer }),
                ("smile", Ref(name + "/smile")), ("kind", kind)),
            Box((width, height, length), (0, height / 2, 0)),
            Comp(Animator, ("Controller", "vehicles/vehicle")),
            Comp("Bascule.Engine.Paths.PathFollower"),
        };
        var children = new List<object>
        {
            Obj("body", children: shapes),
            Obj("look", (0, height / 2, length / 2 + gap + lookLength / 2), components:
                [Box((lookWidth, height * 0.8, lookLength)), Comp("Game.LookHelper")]),
            Obj("smile", (0, Num.Max(height, 1.6) + 1.2, 0), active: false, children: [SmileFace()]),
        };
        if (emergency)
        {
            components.Add(Comp("Game.EmergencyBehaviour", ("urgency", 3), ("inTimeFactor", 2), ("siren", "siren")));
            Num lamp = width * 0.3;
            children.Add(Obj("beacon", (0, height + 0.12, length * 0.1), components: [Comp(Animator, ("Controller", "vehicles/beacon"))], children:
            [
                Mesh("red", "ball", "signal_red", (width * 0.22, 0, 0), (lamp, lamp, lamp)),
                Mesh("blue", "ball", "beacon_blue", (-width * 0.22, 0, 0), (lamp, lamp, lamp)),
            ]));
        }
        return Obj(name, components: components, children: children);
    }

    public static JsonMap BeaconController() => new()
    {
        ["states"] = List(new JsonMap { ["name"] = "flash", ["clip"] = "vehicles/beacon_flash" }),
    };

    /// <summary>Each lamp is lit for a quarter of a second, then shrinks to nothing while the other is lit.</summary>
    public static JsonMap BeaconClip()
    {
        List<object> Lit(params (Num Time, Num Scale)[] keys) =>
            keys.Select(k => (object)new JsonMap { ["time"] = k.Time, ["value"] = List(k.Scale, k.Scale, k.Scale) }).ToList();
        return new JsonMap
        {
            ["duration"] = 0.5,
            ["loop"] = true,
            ["tracks"] = List(
                new JsonMap { ["path"] = "red", ["interpolation"] = "linear", ["scale"] = Lit((0, 1), (0.22, 1), (0.25, 0), (0.47, 0), (0.5, 1)) },
                new JsonMap { ["path"] = "blue", ["interpolation"] = "linear", ["scale"] = Lit((0, 0), (0.22, 0), (0.25, 1), (0.47, 1), (0.5, 0)) }),
        };
    }

    /// <summary>
    /// A happy face turned to the camera: a yellow ball with two eyes and a grin on the side it shows, so it
    /// reads as content and not as another warning light.
    /// </summary>
    private static JsonMap SmileFace() => Obj("face", components: [Comp("Game.LookAtCameraHelper")], children:
    [
        Mesh("ball", "ball", "glow_yellow", (0, 0, 0), (1.3, 1.3, 1.3)),
        Mesh("eye_l", "ball", "smile_face", (-0.23, 0.18, 0.57), (0.24, 0.32, 0.1)),
        Mesh("eye_r", "ball", "smile_face", (0.23, 0.18, 0.57), (0.24, 0.32, 0.1)),
        Mesh("mouth", "cube", "smile_face", (0, -0.24, 0.6), (0.36, 0.11, 0.08)),
        Mesh("mouth_l", "cube", "smile_face", (-0.26, -0.17, 0.56), (0.22, 0.11, 0.08), (0, 0, -35)),
        Mesh("mouth_r", "cube", "smile_face", (0.26, -0.17, 0.56), (0.22, 0.11, 0.08), (0, 0, 35)),
    ]);

    public static JsonMap VehicleController() => new()
    {
        ["parameters"] = new JsonMap { ["move"] = false },
        ["defaultState"] = "idle",
        ["states"] = List(new JsonMap { ["name"] = "idle" }, new JsonMap { ["name"] = "drive", ["clip"] = "vehicles/vehicle_drive" }),
        ["transitions"] = List(
            new JsonMap { ["from"] = "idle", ["to"] = "drive", ["when"] = new JsonMap { ["move"] = true } },
            new JsonMap { ["from"] = "drive", ["to"] = "idle", ["when"] = new JsonMap { ["move"] = false } }),
    };

    public static JsonMap VehicleDriveClip() => new()
    {
        ["duration"] = 0.5,
        ["loop"] = true,
        ["tracks"] = List(new JsonMap
        {
            ["path"] = "body",
            ["interpolation"] = "smooth",
            ["scale"] = List(
                new JsonMap { ["time"] = 0, ["value"] = List(1, 1, 1) },
                new JsonMap { ["time"] = 0.25, ["value"] = List(1, 0.96, 1) },
                new JsonMap { ["time"] = 0.5, ["value"] = List(1, 1, 1) }),
        }),
    };

    // The vehicle places its sign 30 units above itself in its own space; the sign's shapes hang back down to
    // just above the roof. A red disc with a white "!" through it that shows on both faces, set in a dark rim
    // (a wider, thinner disc) so that it stands out from grass and water alike; "icon" turns to face the camera
    // (the root sits 30 units up, so turning it would swing the sign about).
    public static JsonMap ComplaintSign() => Obj("complaint_sign", children:
    [
        Obj("icon", (0, -26.6, 0), components: [Comp("Game.LookAtCameraHelper")], children:
        [
            Mesh("rim", "cylinder", "sign_edge", (0, 0, 0), (2.35, 0.08, 2.35), (90, 0, 0)),
            Mesh("disc", "cylinder", "sign_alert", (0, 0, 0), (1.9, 0.14, 1.9), (90, 0, 0)),
            Mesh("bar", "cube", "sign", (0, 0.22, 0), (0.34, 0.9, 0.24)),
            Mesh("dot", "cube", "sign", (0, -0.5, 0), (0.34, 0.3, 0.24)),
        ]),
    ]);
}
