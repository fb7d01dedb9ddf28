#!/usr/bin/env python3
"""Writes the level layouts, the stress layout, the bridge, vehicle and sign templates, the vehicles'
controller and clip, and the physics layers from the few control points below. The bridge's controller
and clips (content/bridges/*.controller.json, *.clip.json) are not written here; the template fits them.

Run from anywhere: python3 tools/levelgen.py  (writes into content/). The output is deterministic.

Map conventions: X east, Z north, Y up. Water lies at y 0, banks and roads at y 1. A bridge's roadway runs
along its local Z; layouts turn it a quarter so that it crosses a river running along the level's Z.
"""
import json
import math
import os
import random
import re

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content")

ROAD_Y = 1.0
BOAT_Y = 0.05
LANE = 1.0            # a lane's offset from the road's centre line
ROAD_WIDTH = 4.0
BRIDGE_SPAN = 13.0    # roadway length of a bridge, bank to bank
RIVER_WIDTH = 12.0

# Layers and the pairs that make contacts; every other pair is ignored.
LAYERS = {
    "Water": 4, "Cars": 8, "CarLooks": 9, "Boats": 10, "BoatLooks": 11, "Land": 12,
    "BridgeWater": 13, "Bridges": 14, "Spawns": 15, "Smiles": 16, "Scenery": 17,
}
CONTACTS = [
    ("CarLooks", "Cars"), ("CarLooks", "CarLooks"), ("CarLooks", "Land"), ("Cars", "Land"),
    ("BoatLooks", "Boats"), ("BoatLooks", "BoatLooks"), ("BoatLooks", "BridgeWater"), ("Boats", "BridgeWater"),
    ("Spawns", "Cars"), ("Spawns", "Boats"), ("Smiles", "Cars"), ("Smiles", "Boats"),
]


# ---------------------------------------------------------------- writing

def write(path, value, header):
    full = os.path.join(ROOT, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w") as f:
        f.write("// " + header + "\n// Written by tools/levelgen.py; edit the script and run it again.\n")
        f.write(dump(value, "") + "\n")


def dump(value, indent):
    """JSON with every value that fits on a short line kept on one line."""
    flat = json.dumps(value, separators=(", ", ": "))
    if len(flat) + len(indent) <= 110 or not isinstance(value, (dict, list)):
        return flat
    inner = indent + "  "
    if isinstance(value, dict):
        items = [inner + json.dumps(k) + ": " + dump(v, inner) for k, v in value.items()]
        return "{\n" + ",\n".join(items) + "\n" + indent + "}"
    return "[\n" + ",\n".join(inner + dump(v, inner) for v in value) + "\n" + indent + "]"


def r(v):
    return round(v, 3)


def vec(*v):
    return [r(x) for x in v]


def comp(type_name, **fields):
    c = {"type": type_name}
    if fields:
        c["fields"] = fields
    return c


def obj(name, position=None, rotation=None, scale=None, layer=None, components=None, children=None, active=None):
    o = {"name": name}
    if active is not None:
        o["active"] = active
    if layer:
        o["layer"] = layer
    if position is not None:
        o["position"] = vec(*position)
    if rotation is not None and any(abs(a) > 1e-6 for a in rotation):
        o["rotation"] = vec(*rotation)
    if scale is not None:
        o["scale"] = vec(*scale)
    if components:
        o["components"] = components
    if children:
        o["children"] = children
    return o


def mesh(name, shape, material, position, scale, rotation=None):
    return obj(name, position, rotation, scale, components=[comp("Bascule.Engine.Rendering.MeshRenderer", Shape=shape, Material="materials/" + material)])


def box(size, center=(0, 0, 0)):
    return comp("Bascule.Engine.Physics.BoxCollider", Center=vec(*center), Size=vec(*size), IsTrigger=True)


def ref(path):
    return {"object": path}


# ---------------------------------------------------------------- geometry

def offset(points, d):
    """The polyline moved d to the right of its direction of travel (XZ plane), joints mitred."""
    out = []
    for i, (x, z) in enumerate(points):
        dirs = []
        if i > 0:
            dirs.append(norm(x - points[i - 1][0], z - points[i - 1][1]))
        if i + 1 < len(points):
            dirs.append(norm(points[i + 1][0] - x, points[i + 1][1] - z))
        nx = sum(-dz for dx, dz in dirs)
        nz = sum(dx for dx, dz in dirs)
        # right of (dx, dz) is (dz, -dx); left is (-dz, dx)
        nx, nz = norm(nx, nz)
        cos = nx * -dirs[0][1] + nz * dirs[0][0]
        out.append((x - nx * d / cos, z - nz * d / cos))
    return out


def norm(x, z):
    length = math.hypot(x, z)
    return (x / length, z / length)


def yaw_of(dx, dz):
    return math.degrees(math.atan2(dx, dz))


def look(position, target):
    dx, dy, dz = (target[i] - position[i] for i in range(3))
    return (math.degrees(math.atan2(-dy, math.hypot(dx, dz))), yaw_of(dx, dz), 0)


def segment_distance(p, a, b):
    ax, az = a
    bx, bz = b
    px, pz = p
    lx, lz = bx - ax, bz - az
    t = max(0.0, min(1.0, ((px - ax) * lx + (pz - az) * lz) / (lx * lx + lz * lz)))
    return math.hypot(px - ax - t * lx, pz - az - t * lz)


# ---------------------------------------------------------------- the levels
#
# Per level: the board's half size, the rivers' x, the bridges (id, x, z, minimumTutorialStep), the car
# routes (a road centre line, driven along its right-hand lane; reversed when the flag is set), the boat
# routes (x, z from, z to), which route each spawn point sits on, the routes with a smile zone near their
# end, the level camera (position, target, field of view) and the tutorial steps' camera poses. Roads are
# drawn along every car route's centre line.

W5, E5 = [(-66, -12), (-42, -12)], [(66, 12), (42, 12)]
T3 = [(-62, 0), (-36, 0)]
T4 = [(-64, -10), (-40, -10)]

LEVELS = {
    "tutorial": dict(
        size=(45, 35), rivers=[0], bridges=[(1, 0, 0, 2)],
        cars={"tutorial_road_1": ([(-48, 0), (48, 0)], False)},
        boats={"tutorial_river_1": (-2.5, -40, 40)},
        spawns={1: "tutorial_road_1", 2: "tutorial_river_1"}, smiles=["tutorial_road_1"],
        camera=((0, 40, -44), (0, 0, 2), 50),
        steps={1: ((0, 34, -38), (0, 0, 0), 50), 2: ((-6, 15, -17), (-1, 0, -2), 50),
               3: ((-22, 12, -14), (-11, 0, -1), 50), 4: ((0, 46, -50), (0, 0, 4), 50)}),
    "level1": dict(
        size=(60, 45), rivers=[0], bridges=[(2, 0, 0, 0)],
        # One road both ways: kept straight, as the lanes of a bend would bring the boxes of passing vehicles together.
        cars={"level1_road_1": ([(-62, 0), (62, 0)], False),
              "level1_road_2": ([(-62, 0), (62, 0)], True)},
        boats={"level1_river_1": (-2.5, -45, 45)},
        spawns={3: "level1_road_1", 4: "level1_road_2", 5: "level1_river_1"},
        smiles=["level1_road_1", "level1_road_2"], camera=((0, 52, -58), (0, 0, 2), 50)),
    "level2": dict(
        size=(60, 45), rivers=[0], bridges=[(3, 0, -14, 0), (4, 0, 14, 0)],
        cars={"level2_road_1": ([(-62, -22), (-16, -14), (16, -14), (62, -6)], False),
              "level2_road_2": ([(62, 24), (16, 14), (-16, 14), (-62, 8)], False)},
        boats={"level2_river_1": (-2.5, -45, 45)},
        spawns={6: "level2_road_1", 7: "level2_road_2", 8: "level2_river_1"},
        smiles=["level2_road_1"], camera=((0, 52, -58), (0, 0, 2), 50)),
    "level3": dict(
        size=(60, 45), rivers=[0], bridges=[(5, 0, -14, 0), (6, 0, 14, 0)],
        cars={"level3_road_1": (T3 + [(-16, -14), (16, -14), (62, -14)], False),
              "level3_road_2": (T3 + [(-16, 14), (16, 14), (62, 14)], False),
              # from the east over the northern bridge on the other lane, then off to the north-west
              "level3_road_3": ([(-40, 40), (-16, 14), (16, 14), (62, 14)], True)},
        boats={"level3_river_1": (-2.5, -45, 45)},
        spawns={9: "level3_road_1", 10: "level3_road_3", 11: "level3_river_1"},
        smiles=["level3_road_1", "level3_road_3"], camera=((0, 52, -58), (0, 0, 2), 50)),
    "level4": dict(
        size=(62, 48), rivers=[0], bridges=[(7, 0, -22, 0), (8, 0, 0, 0), (9, 0, 22, 0)],
        cars={"level4_road_1": (T4 + [(-18, -22), (18, -22), (64, -22)], False),
              "level4_road_2": (T4 + [(-18, 0), (18, 0), (64, 0)], False),
              "level4_road_3": ([(64, 34), (18, 22), (-18, 22), (-64, 22)], False)},
        boats={"level4_river_1": (-2.5, -50, 50), "level4_river_2": (2.5, 50, -50)},
        spawns={12: "level4_road_1", 13: "level4_road_3", 14: "level4_river_1", 15: "level4_river_2"},
        smiles=["level4_road_2"], camera=((0, 60, -64), (0, 0, 2), 50)),
    "level5": dict(
        size=(64, 50), rivers=[0], bridges=[(10, 0, -26, 0), (11, 0, 0, 0), (12, 0, 26, 0)],
        cars={"level5_road_1": (W5 + [(-18, -26), (18, -26), (66, -26)], False),
              "level5_road_2": (W5 + [(-18, 0), (18, 0), (66, 0)], False),
              "level5_road_3": (E5 + [(18, 0), (-18, 0), (-66, 0)], False),
              "level5_road_4": (E5 + [(18, 26), (-18, 26), (-66, 26)], False)},
        boats={"level5_river_1": (-2.5, -52, 52), "level5_river_2": (2.5, 52, -52)},
        spawns={16: "level5_road_1", 17: "level5_road_3", 18: "level5_river_1", 19: "level5_river_2"},
        smiles=["level5_road_1", "level5_road_4"], camera=((0, 62, -66), (0, 0, 2), 50)),
}

# The timedemo's board: three rivers and STRESS_ROADS two-way roads 1000 units long, each crossing all three
# rivers; every lane and every boat lane has a spawn point of its own, with its own row (id from
# STRESS_FIRST_SPAWN) and route group in content/stress/spawns.csv and routes_groups.csv, so thousands of
# vehicles get out in a short warm-up. The board plays level5's row; its bridges repeat ids 10, 11 and 12.
STRESS_ROADS = 50
STRESS_FIRST_SPAWN = 100
STRESS_RIVERS = [-300, 0, 300]


def stress_spec():
    rows = [12 * i - 6 * (STRESS_ROADS - 1) for i in range(STRESS_ROADS)]
    reach = rows[-1] + 16
    cars = {}
    for i, z in enumerate(rows):
        cars["stress_road_%d_east" % i] = ([(-500, z), (500, z)], False)
        cars["stress_road_%d_west" % i] = ([(-500, z), (500, z)], True)
    boats = {}
    for x in STRESS_RIVERS:
        boats["stress_river_%d_north" % x] = (x - 2.5, -reach, reach)
        boats["stress_river_%d_south" % x] = (x + 2.5, reach, -reach)
    routes = list(cars) + list(boats)
    return dict(
        size=(510, reach), rivers=STRESS_RIVERS,
        bridges=[(10 + (i + j) % 3, x, z, 0) for i, z in enumerate(rows) for j, x in enumerate(STRESS_RIVERS)],
        cars=cars, boats=boats,
        spawns={STRESS_FIRST_SPAWN + i: route for i, route in enumerate(routes)},
        smiles=[], camera=((0, 600, -600), (0, 0, 4), 55))


STRESS = stress_spec()


def write_stress_tables():
    """The stress board's spawn points and route groups, rows the timedemo adds to the shipped tables."""
    spawns = ["# Stress board spawn points: one per lane, cars (traffic group 0) or boats (1), its own route group.",
              "id,traffic_group,spawn_rate_min,spawn_rate_max,route_group,on_time,off_time"]
    routes = ["# Stress board route groups: one lane each.", "id,route_id"]
    for ident, route in STRESS["spawns"].items():
        # Boats come seldom: each one holds up the cars of fifty bridges.
        boat = "river" in route
        spawns.append("%d,%d,%s,%d,0,0" % (ident, 1 if boat else 0, "150,250" if boat else "1,2", ident))
        routes.append("%d,%s" % (ident, route))
    for name, lines in (("spawns", spawns), ("routes_groups", routes)):
        with open(os.path.join(ROOT, "stress", name + ".csv"), "w") as f:
            f.write("# Written by tools/levelgen.py; edit the script and run it again.\n" + "\n".join(lines) + "\n")


class Level:
    """A level's description turned into what the layout places: lanes as routes, spawn areas, smile zones."""

    def __init__(self, name, spec):
        self.name = name
        self.half_x, self.half_z = spec["size"]
        self.rivers = spec["rivers"]
        names = {}
        self.bridges = []
        for ident, x, z, step in spec["bridges"]:
            count = names[ident] = names.get(ident, 0) + 1
            self.bridges.append(("bridge%d" % ident + ("" if count == 1 else "_%d" % count), x, z, ident, step))
        self.routes = {}
        self.segments = []
        for route, (centre, reverse) in spec["cars"].items():
            line = list(reversed(centre)) if reverse else centre
            self.routes[route] = [(x, ROAD_Y, z) for x, z in offset(line, LANE)]
            for a, b in zip(centre, centre[1:]):
                if (a, b) not in self.segments and (b, a) not in self.segments:
                    self.segments.append((a, b))
        for route, (x, z_from, z_to) in spec["boats"].items():
            self.routes[route] = [(x, BOAT_Y, z_from), (x, BOAT_Y, z_to)]
        self.spawns = [("spawn%d" % ident, ident, self.routes[route][0], (3.5, 2.5, 3.5)) for ident, route in spec["spawns"].items()]
        self.smiles = [(self._near_end(route), (5, 2.5, 5)) for route in spec["smiles"]]
        self.level_camera = spec["camera"]
        self.tutorial_cameras = [(step,) + pose for step, pose in spec.get("steps", {}).items()]
        self.seed = sum(map(ord, name))

    def _near_end(self, route):
        (ax, ay, az), (bx, by, bz) = self.routes[route][-2:]
        return (ax + (bx - ax) * 0.8, ay, az + (bz - az) * 0.8)


# ---------------------------------------------------------------- building objects

def bridge_instance(name, x, z, ident, step):
    return {
        "template": "bridges/drawbridge", "name": name, "position": vec(x, 0, z), "rotation": [0, 90, 0],
        "fields": {"Game.BridgeHelper": {"id": ident, "minimumTutorialStep": step}},
    }


def route_object(name, points):
    return obj(name, components=[comp("Bascule.Engine.Paths.WaypointPath", Points=[vec(*p) for p in points])])


def spawn_object(name, ident, at, size):
    x, y, z = at
    return obj(name, (x, y, z), layer="Spawns",
               components=[comp("Game.SpawnPointHelper", Id=ident), box(size, (0, size[1] / 2, 0))])


def smile_object(i, at, size):
    x, y, z = at
    return obj("smile%d" % i, (x, y, z), layer="Smiles",
               components=[box(size, (0, size[1] / 2, 0)), comp("Game.LookHelper", ignorable=True), comp("Game.SmileHelper")])


def camera_pose(name, position, target, fov, step=None):
    if step is None:
        helper = comp("Game.LevelCameraHelper", fieldOfView=fov)
    else:
        helper = comp("Game.TutorialLevelCameraHelper", fieldOfView=fov, Step=step)
    return obj(name, position, look(position, target), components=[helper])


def scenery(level):
    parts = []
    hx, hz = level.half_x, level.half_z
    parts.append(mesh("grass", "plane", "grass", (0, -0.6, 0), (hx * 4, 1, hz * 4)))
    # Banks: ground blocks between the rivers, their top at the road level.
    edges = [-hx - 20]
    for x in sorted(level.rivers):
        edges += [x - RIVER_WIDTH / 2, x + RIVER_WIDTH / 2]
    edges.append(hx + 20)
    for i in range(0, len(edges), 2):
        a, b = edges[i], edges[i + 1]
        parts.append(mesh("bank%d" % (i // 2), "cube", "bank", ((a + b) / 2, 0, 0), (b - a, 2, hz * 2 + 40)))
    for i, x in enumerate(sorted(level.rivers)):
        parts.append(mesh("water%d" % i, "plane", "water", (x, 0, 0), (RIVER_WIDTH, 1, hz * 2 + 40)))
        # the water surface sits in the layer the reflection leaves out
        parts[-1]["layer"] = "Water"
    segments = level.segments
    n = 0
    for (a, b) in segments:
        for piece_a, piece_b in split_at_rivers(level, a, b):
            (ax, az), (bx, bz) = piece_a, piece_b
            length = math.hypot(bx - ax, bz - az)
            if length < 0.5:
                continue
            yaw = yaw_of(bx - ax, bz - az)
            parts.append(mesh("road%d" % n, "cube", "road", ((ax + bx) / 2, ROAD_Y + 0.01, (az + bz) / 2),
                              (ROAD_WIDTH, 0.04, length + ROAD_WIDTH * 0.5), (0, yaw, 0)))
            parts.append(mesh("marking%d" % n, "cube", "road_marking", ((ax + bx) / 2, ROAD_Y + 0.035, (az + bz) / 2),
                              (0.15, 0.02, length), (0, yaw, 0)))
            n += 1
    rng = random.Random(level.seed)
    houses, trees = [], []
    for attempt in range(600):
        x = rng.uniform(-hx, hx)
        z = rng.uniform(-hz, hz)
        if any(abs(x - rx) < RIVER_WIDTH / 2 + 4 for rx in level.rivers):
            continue
        clearance = min((segment_distance((x, z), a, b) for a, b in segments), default=99)
        if clearance < 6:
            continue
        if any(math.hypot(x - ox, z - oz) < 5 for ox, oz, _ in houses + trees):
            continue
        if len(houses) < 10 and clearance > 7 and rng.random() < 0.5:
            houses.append((x, z, rng.choice([0, 90, 30, 60])))
        elif len(trees) < 18:
            trees.append((x, z, 0))
    for i, (x, z, yaw) in enumerate(houses):
        brick = i % 2 == 0
        w, d, h = 4 + (i % 3), 4, 3 + (i % 2)
        parts.append(obj("house%d" % i, (x, ROAD_Y, z), (0, yaw, 0), children=[
            mesh("walls", "cube", "house_wall_brick" if brick else "house_wall", (0, h / 2, 0), (w, h, d)),
            mesh("roof", "cube", "house_roof_slate" if brick else "house_roof", (0, h + 0.7, 0), (w + 0.4, 1.8, d * 0.72), (45, 0, 0)),
        ]))
    for i, (x, z, _) in enumerate(trees):
        size = 1.6 + (i % 4) * 0.3
        parts.append(obj("tree%d" % i, (x, ROAD_Y, z), children=[
            mesh("trunk", "cylinder", "tree_trunk", (0, 1, 0), (0.4, 2, 0.4)),
            mesh("crown", "sphere", "tree", (0, 2.2 + size / 2, 0), (size * 1.3, size * 1.5, size * 1.3)),
        ]))
    return obj("scenery", children=parts)


def split_at_rivers(level, a, b):
    """Pieces of a road segment on dry land: a road stops at a river's bank, where a bridge takes over."""
    pieces = [(a, b)]
    for rx in level.rivers:
        lo, hi = rx - BRIDGE_SPAN / 2, rx + BRIDGE_SPAN / 2
        cut = []
        for (ax, az), (bx, bz) in pieces:
            if (ax - lo) * (bx - lo) < 0 or (ax - hi) * (bx - hi) < 0 or lo < ax < hi or lo < bx < hi:
                if ax > bx:
                    (ax, az), (bx, bz) = (bx, bz), (ax, az)
                def at(x):
                    return (x, az + (bz - az) * (x - ax) / (bx - ax))
                if ax < lo:
                    cut.append(((ax, az), at(min(lo, bx))))
                if bx > hi:
                    cut.append((at(max(hi, ax)), (bx, bz)))
            else:
                cut.append(((ax, az), (bx, bz)))
        pieces = cut
    return pieces


def tap_surface():
    """A screen-wide rectangle on its own canvas: a click on it casts into the board and switches the bridge it meets."""
    return obj("taps", components=[
        comp("Bascule.Engine.UI.Canvas", ReferenceResolution=[1280, 720]),
        comp("Bascule.Engine.UI.UIRect", Anchor=[0.5, 0.5], Pivot=[0.5, 0.5], Size=[4000, 4000]),
        comp("Game.GameAreaHelper"),
    ])


def layout(level, root_name=None):
    root = root_name or level.name
    board = []
    board.append(scenery(level))
    board.append(obj("bridges", children=[bridge_instance(*b) for b in level.bridges]))
    board.append(obj("routes", children=[route_object(n, p) for n, p in level.routes.items()]))
    board.append(obj("spawns", children=[spawn_object(*s) for s in level.spawns]))
    board.append(obj("smiles", children=[smile_object(i, *s) for i, s in enumerate(level.smiles)]))
    board.append(obj("light", (0, 30, 0), (50, -30, 0), components=[comp("Bascule.Engine.Rendering.DirectionalLight")]))
    position, target, fov = level.level_camera
    cameras = [camera_pose("level", position, target, fov)]
    for step, position, target, fov in level.tutorial_cameras:
        cameras.append(camera_pose("step%d" % step, position, target, fov, step))
    board.append(obj("cameras", children=cameras))
    board.append(tap_surface())
    helper = comp("Game.LevelHelper", levelCamera=ref(root + "/board/cameras/level"),
                  tutorialCameras=[ref("%s/board/cameras/step%d" % (root, c[0])) for c in level.tutorial_cameras])
    scene = comp("Game.SceneHelper", SceneObjects=[ref(root + "/board")])
    return {"objects": [obj(root, components=[scene, helper], children=[obj("board", children=board)])]}


# ---------------------------------------------------------------- templates

def drawbridge():
    """The leaf "deck" hinges at its origin and reaches along +Z over the river, as the bridge's clips expect;
    layouts turn the bridge a quarter so that its roadway runs along the level's X."""
    half = BRIDGE_SPAN / 2
    leaf = [
        mesh("leaf", "cube", "bridge_deck", (0, 0, half), (ROAD_WIDTH + 0.4, 0.3, BRIDGE_SPAN)),
        mesh("rail_l", "cube", "bridge_frame", (ROAD_WIDTH / 2 + 0.15, 0.45, half), (0.15, 0.6, BRIDGE_SPAN)),
        mesh("rail_r", "cube", "bridge_frame", (-ROAD_WIDTH / 2 - 0.15, 0.45, half), (0.15, 0.6, BRIDGE_SPAN)),
    ]

    def barrier(name, z, side):
        return obj(name, (side * (ROAD_WIDTH / 2 + 0.4), ROAD_Y, z), children=[
            mesh("post", "cube", "bridge_frame", (0, 0.6, 0), (0.3, 1.2, 0.3)),
            mesh("arm", "cube", "barrier", (0, 2.2, 0), (0.15, 2.2, 0.15)),
        ])
    # The animator comes first, so a copy's bridge finds its animator ready.
    return obj("drawbridge", layer="Bridges", components=[
        comp("Bascule.Engine.Animation.Animator", Controller="bridges/drawbridge"),
        comp("Game.BridgeHelper", id=0, minimumTutorialStep=0,
             delayedActionContainer=ref("drawbridge/pending"),
             clickLook=ref("drawbridge/click"), landLook=ref("drawbridge/land"), waterLook=ref("drawbridge/water")),
        # The tap target: it holds the sensors inside it, so a tap's ray meets it first.
        box((ROAD_WIDTH + 3, 4, BRIDGE_SPAN + 1), (0, 1.5, 0)),
    ], children=[
        obj("deck", (0, ROAD_Y - 0.15, -half), children=leaf),
        mesh("tower", "cube", "bridge_frame", (0, 2.2, -half - 0.6), (ROAD_WIDTH + 1, 4.4, 0.8)),
        barrier("barrier_near", -half - 1.6, 1),
        barrier("barrier_far", half + 1.6, -1),
        obj("land", layer="Land", components=[
            box((ROAD_WIDTH + 0.4, 1.6, BRIDGE_SPAN), (0, ROAD_Y + 0.8, 0)), comp("Game.LookHelper", ignorable=True)]),
        obj("water", layer="BridgeWater", components=[
            box((ROAD_WIDTH + 2, 1.8, RIVER_WIDTH), (0, 0.9, 0)), comp("Game.LookHelper")]),
        obj("click", layer="Bridges", components=[
            box((ROAD_WIDTH, 1, BRIDGE_SPAN), (0, ROAD_Y + 0.5, 0)), comp("Game.LookHelper", ignorable=True)]),
        obj("pending", (0, 5.5, 0), active=False, children=[
            mesh("marker", "sphere", "sign", (0, 0, 0), (1.2, 1.2, 1.2))]),
    ])


# name: (kind, body length, width, height, look length)
VEHICLES = {
    "car_small": ("car", 2.4, 1.4, 1.0, 1.6),
    "car_van": ("car", 3.0, 1.5, 1.5, 1.6),
    "truck": ("car", 4.2, 1.6, 1.8, 1.8),
    "boat_small": ("boat", 3.0, 1.4, 0.9, 2.0),
    "boat_sail": ("boat", 3.6, 1.6, 1.0, 2.2),
    "barge": ("boat", 5.5, 2.0, 1.0, 2.4),
}


def vehicle(name, kind, length, width, height, look_length):
    car = kind == "car"
    # Contacts are found between world-aligned boxes, which grow as a vehicle turns off the axes. The gap
    # between the body and its own forward sensor is wide enough that the two never meet at any heading,
    # so a vehicle never sees itself.
    look_width = width * 0.6
    gap = (width + look_width) / 2 + 0.2
    body_material = "car_red" if car else "boat_white"
    shapes = [mesh("body", "cube", body_material, (0, height * 0.35, 0), (width, height * 0.7, length))]
    if car:
        shapes.append(mesh("cabin", "cube", "road_marking", (0, height * 0.85, -length * 0.1), (width * 0.85, height * 0.4, length * 0.45)))
        for i, (x, z) in enumerate([(-1, 1), (1, 1), (-1, -1), (1, -1)]):
            shapes.append(mesh("wheel%d" % i, "cylinder", "tree_trunk", (x * width / 2, 0.2, z * length * 0.32), (0.4, 0.2, 0.4), (0, 0, 90)))
    elif name == "boat_sail":
        shapes.append(mesh("mast", "cylinder", "tree_trunk", (0, 2.2, 0.2), (0.12, 3.6, 0.12)))
        shapes.append(mesh("sail", "cube", "sail_white", (0, 2.4, -0.5), (0.05, 2.8, 1.6)))
    else:
        shapes.append(mesh("cabin", "cube", "house_wall", (0, height * 0.9, -length * 0.25), (width * 0.7, height * 0.6, length * 0.3)))
    body_layer, look_layer = ("Cars", "CarLooks") if car else ("Boats", "BoatLooks")
    return obj(name, layer=body_layer, components=[
        comp("Game.VehicleHelper", Look=ref(name + "/look"),
             Body={"object": name + "/body", "component": "Bascule.Engine.Rendering.MeshRenderer"},
             smile=ref(name + "/smile")),
        box((width, height, length), (0, height / 2, 0)),
        comp("Bascule.Engine.Animation.Animator", Controller="vehicles/vehicle"),
        comp("Bascule.Engine.Paths.PathFollower"),
    ], children=shapes + [
        obj("look", (0, height / 2, length / 2 + gap + look_length / 2), layer=look_layer, components=[
            box((look_width, height * 0.8, look_length)), comp("Game.LookHelper")]),
        obj("smile", (0, height + 1.2, 0), active=False, children=[
            mesh("face", "sphere", "car_yellow", (0, 0, 0), (0.8, 0.8, 0.8))]),
    ])


def vehicle_controller():
    return {
        "parameters": {"move": False},
        "defaultState": "idle",
        "states": [{"name": "idle"}, {"name": "drive", "clip": "vehicles/vehicle_drive"}],
        "transitions": [
            {"from": "idle", "to": "drive", "when": {"move": True}},
            {"from": "drive", "to": "idle", "when": {"move": False}},
        ],
    }


def vehicle_drive_clip():
    return {"duration": 0.5, "loop": True, "tracks": [
        {"path": "body", "interpolation": "smooth", "scale": [
            {"time": 0, "value": [1, 1, 1]}, {"time": 0.25, "value": [1, 0.96, 1]}, {"time": 0.5, "value": [1, 1, 1]}]}]}


def complaint_sign():
    # The vehicle places its sign 30 units above itself in its own space; the sign's shapes hang back down
    # to just above the roof.
    return obj("complaint_sign", children=[obj("icon", (0, -27, 0), children=[
        mesh("board", "cube", "sign", (0, 0.6, 0), (0.9, 1.2, 0.1)),
        mesh("mark", "cube", "road_marking", (0, 0.75, -0.06), (0.15, 0.6, 0.02)),
        mesh("dot", "cube", "road_marking", (0, 0.25, -0.06), (0.15, 0.15, 0.02)),
    ])])


def physics():
    names = ["Default", "Ignore Raycast"] + list(LAYERS)
    wanted = {frozenset(p) for p in CONTACTS}
    ignored = []
    for i, a in enumerate(names):
        for b in names[i:]:
            if frozenset((a, b)) not in wanted:
                ignored.append([a, b])
    return {"layers": LAYERS, "ignoredPairs": ignored}


def main():
    for name, spec in LEVELS.items():
        write("levels/%s.json" % name, layout(Level(name, spec)), "Level layout of '%s'." % name)
    write("stress/stress.json", layout(Level("stress", STRESS), "level5"),
          "Stress layout for the timedemo: level5's bridge ids on a board with three rivers and long roads.")
    write_stress_tables()
    write("levels.json", {"levels": ["levels/" + name for name in LEVELS]},
          "The level layouts, built at start beside world.json; each root is named like its level id.")
    write("bridges/drawbridge.json", drawbridge(), "The drawbridge template every level places.")
    for name, spec in VEHICLES.items():
        write("vehicles/%s.json" % name, vehicle(name, *spec), "Vehicle template '%s'." % name)
    write("vehicles/vehicle.controller.json", vehicle_controller(), "Vehicles' animator controller: \"move\" drives.")
    write("vehicles/vehicle_drive.clip.json", vehicle_drive_clip(), "A vehicle's body bobs while it drives.")
    write("templates/complaint_sign.json", complaint_sign(), "The sign a waiting vehicle shows.")
    write("physics.json", physics(),
          "Physics layers; every pair not listed in ignoredPairs makes trigger contacts. Forward sensors meet "
          "vehicle bodies, other sensors of their kind and the bridges' land or water sensors; spawn areas and "
          "smile zones see bodies only; bridges' tap targets, scenery and water meet nothing.")


if __name__ == "__main__":
    main()
