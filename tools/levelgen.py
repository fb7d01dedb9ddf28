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


def static(node):
    """Marks the node's renderers static, as scenery that never moves, except under what turns (a windmill's sails)
    and the water, whose reflection changes with what moves over it."""
    components = node.get("components", [])
    if any(c["type"] == "Game.SpinnerHelper" for c in components):
        return node
    for c in components:
        if c["type"] == "Bascule.Engine.Rendering.MeshRenderer" and c["fields"]["Material"] != "materials/water":
            c["fields"]["Static"] = True
    for child in node.get("children", []):
        static(child)
    return node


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


# The town around the gameplay: everything here is static plain meshes on a few shared materials, placed
# from the level's rivers, bridges and roads, and reaching past every camera pose's view.

REACH = 400.0         # how far land and water go from the board's centre, past the edge of every view
QUAY = 0.8            # width of the stone quay wall along each river bank
PROMENADE = 3.0       # paved walk along the quay
PAVEMENT = 1.2        # pavement on each side of a road
TOWN_MARGIN = (26, 12, 48)  # how far the town reaches past the board: east-west, south, north
WALLS = ["house_wall", "house_wall_brick", "house_wall_yellow", "house_wall_blue", "house_wall"]
ROOFS = ["house_roof", "house_roof_slate", "house_roof_tile"]
FIELDS = ["field_gold", "field_green", "grass"]


def scenery(level):
    parts = []
    hx, hz = level.half_x, level.half_z
    # Banks: ground blocks between the rivers, their top at the road level.
    edges = [-REACH]
    for x in sorted(level.rivers):
        edges += [x - RIVER_WIDTH / 2, x + RIVER_WIDTH / 2]
    edges.append(REACH)
    for i in range(0, len(edges), 2):
        a, b = edges[i], edges[i + 1]
        parts.append(mesh("bank%d" % (i // 2), "cube", "grass", ((a + b) / 2, 0, 0), (b - a, 2, REACH * 2)))
    for i, x in enumerate(sorted(level.rivers)):
        parts.append(mesh("water%d" % i, "plane", "water", (x, 0, 0), (RIVER_WIDTH, 1, hz * 2 + 40)))
        # the water surface sits in the layer the reflection leaves out, and mirrors the town
        parts[-1]["layer"] = "Water"
        parts[-1]["components"].append(comp("MirrorReflection"))
        # The river's bed under it, only as wide as the river so that it costs no drawing elsewhere.
        parts.append(mesh("riverbed%d" % i, "plane", "riverbed", (x, -0.9, 0), (RIVER_WIDTH, 1, REACH * 2)))
        # The river runs on past the board in the same material, so it reflects alike.
        near = hz + 20
        for side in (-1, 1):
            reach = mesh("reach%d_%s" % (i, "ns"[side > 0]), "plane", "water", (x, 0, side * (near + REACH) / 2), (RIVER_WIDTH, 1, REACH - near))
            reach["layer"] = "Water"
            parts.append(reach)
    town = Town(level)
    parts.append(obj("quays", children=town.quays()))
    parts.append(obj("roads", children=town.roads()))
    parts.append(obj("houses", children=town.houses()))
    parts.append(obj("landmarks", children=town.landmarks()))
    parts.append(obj("props", children=town.props()))
    parts.append(obj("trees", children=town.trees()))
    parts.append(obj("fields", children=town.fields()))
    return obj("scenery", children=parts)


class Town:
    """Places the town's pieces so that none stands on a road, in a river or on another piece."""

    def __init__(self, level):
        self.level = level
        self.rng = random.Random(level.seed)
        self.lines = road_lines(level)
        self.taken = []   # (x, z, radius) of everything placed
        self.poses = [View(*level.level_camera)] + [View(*pose) for _, *pose in level.tutorial_cameras]
        hx, hz = level.half_x, level.half_z
        east_west, south, north = TOWN_MARGIN
        # nothing stands right under the level camera, where it would only fill the view's bottom edge
        (_, camera_y, camera_z), _, _ = level.level_camera
        self.town = (-hx - east_west, hx + east_west, max(-hz - south, camera_z + camera_y * 0.35), hz + north)

    # ------------------------------------------------------------ where things may stand

    def road_distance(self, x, z):
        return min((segment_distance((x, z), a, b) for a, b in self.lines), default=REACH)

    def river_distance(self, x):
        return min((abs(x - rx) for rx in self.level.rivers), default=REACH)

    def free(self, x, z, radius, height, road_gap=ROAD_WIDTH / 2 + PAVEMENT + 0.6, river_gap=RIVER_WIDTH / 2 + QUAY + PROMENADE):
        if self.road_distance(x, z) < road_gap + radius or self.river_distance(x) < river_gap + radius:
            return False
        if self.hides_road(x, z, radius, height) or any(pose.near((x, ROAD_Y + height, z)) for pose in self.poses):
            return False
        return all(math.hypot(x - ox, z - oz) >= radius + other for ox, oz, other in self.taken)

    def hides_road(self, x, z, radius, height):
        """Whether something this tall, on the camera's side of a road, would stand in front of its traffic: the
        cameras look north and down at about 40 degrees, so a thing hides the ground up to 1.2 times its height
        behind it."""
        for a, b in self.lines:
            (ax, az), (bx, bz) = a, b
            length_squared = (bx - ax) ** 2 + (bz - az) ** 2
            t = max(0.0, min(1.0, ((x - ax) * (bx - ax) + (z - az) * (bz - az)) / length_squared))
            road_z = az + t * (bz - az)
            if z < road_z and abs(x - (ax + t * (bx - ax))) < radius + ROAD_WIDTH:
                gap = road_z - ROAD_WIDTH / 2 - (z + radius)
                if gap < 1.2 * height:
                    return True
        return False

    def seen(self, x, z, height=0.0, reach=0.0):
        """Whether any camera pose of the level sees a point of this spot, its top or its reach around it."""
        for dx, dz in ((0, 0), (reach, reach), (-reach, reach), (reach, -reach), (-reach, -reach)):
            for y in (ROAD_Y, ROAD_Y + height):
                if any(pose.sees((x + dx, y, z + dz)) for pose in self.poses):
                    return True
        return False

    def in_town(self, x, z):
        x0, x1, z0, z1 = self.town
        return x0 <= x <= x1 and z0 <= z <= z1

    def take(self, x, z, radius):
        self.taken.append((x, z, radius))

    # ------------------------------------------------------------ the pieces

    def quays(self):
        parts = []
        for i, rx in enumerate(sorted(self.level.rivers)):
            for side in (-1, 1):
                wall_x = rx + side * (RIVER_WIDTH / 2 - 0.1 + QUAY / 2)
                walk_x = rx + side * (RIVER_WIDTH / 2 + QUAY + PROMENADE / 2 - 0.1)
                tag = "%d%s" % (i, "we"[side > 0])
                parts.append(mesh("quay" + tag, "cube", "stone", (wall_x, 0.01, 0), (QUAY, 2.04, REACH * 2)))
                parts.append(mesh("walk" + tag, "cube", "pavement", (walk_x, ROAD_Y, 0), (PROMENADE, 0.03, REACH * 2)))
        return parts

    def roads(self):
        parts = []
        n = 0
        for a, b in self.lines:
            for (ax, az), (bx, bz) in split_at_rivers(self.level, a, b):
                length = math.hypot(bx - ax, bz - az)
                if length < 0.5:
                    continue
                yaw = yaw_of(bx - ax, bz - az)
                dx, dz = (bx - ax) / length, (bz - az) / length
                centre = ((ax + bx) / 2, (az + bz) / 2)
                parts.append(mesh("pavement%d" % n, "cube", "pavement", (centre[0], ROAD_Y + 0.015, centre[1]),
                                  (ROAD_WIDTH + PAVEMENT * 2, 0.03, length + ROAD_WIDTH + PAVEMENT), (0, yaw, 0)))
                parts.append(mesh("road%d" % n, "cube", "road", (centre[0], ROAD_Y + 0.025, centre[1]),
                                  (ROAD_WIDTH, 0.05, length + ROAD_WIDTH * 0.5), (0, yaw, 0)))
                # a dashed centre line, from the piece's middle out, so that the dashes sit alike on both sides of a bridge
                steps = int(length / 2 / 4.0)
                for k in range(-steps, steps + 1):
                    at = (centre[0] + dx * k * 4.0, centre[1] + dz * k * 4.0)
                    if abs(k * 4.0) + 1.0 > length / 2 or not self.seen(*at):
                        continue
                    parts.append(mesh("dash%d_%d" % (n, k + steps), "cube", "road_marking",
                                      (centre[0] + dx * k * 4.0, ROAD_Y + 0.055, centre[1] + dz * k * 4.0), (0.18, 0.02, 2.0), (0, yaw, 0)))
                n += 1
        for name, x, z, _, _ in self.level.bridges:
            # stop lines where cars wait for a raised bridge, across the lane that comes in
            for side in (-1, 1):
                parts.append(mesh("stop_%s_%s" % (name, "we"[side > 0]), "cube", "road_marking",
                                  (x + side * (BRIDGE_SPAN / 2 + 2.3), ROAD_Y + 0.055, z + side * LANE), (0.5, 0.02, ROAD_WIDTH / 2 - 0.2)))
        return parts

    def houses(self):
        parts = []
        rng = self.rng
        # rows along the roads, facing them
        for a, b in self.lines:
            (ax, az), (bx, bz) = a, b
            length = math.hypot(bx - ax, bz - az)
            dx, dz = (bx - ax) / length, (bz - az) / length
            for side in (-1, 1):
                # on the cameras' side of a road, low houses behind front gardens, so that no roof hides the traffic
                camera_side = -dx * side < 0
                t = rng.uniform(3, 7)
                while t < length - 3:
                    shape = HouseShape(rng, storeys=1 if camera_side else None)
                    radius = shape.radius
                    if camera_side:
                        setback = ROAD_WIDTH / 2 + 1.25 * shape.top + radius
                    else:
                        setback = ROAD_WIDTH / 2 + PAVEMENT + rng.uniform(1.2, 2.5) + shape.depth / 2
                    cx = ax + dx * (t + shape.width / 2) + dz * side * setback
                    cz = az + dz * (t + shape.width / 2) - dx * side * setback
                    gap = ROAD_WIDTH / 2 + PAVEMENT + 0.5 - shape.depth / 2 + radius * 0.15
                    if self.in_town(cx, cz) and self.seen(cx, cz, shape.top, radius) and self.free(cx, cz, radius, shape.top, road_gap=gap):
                        self.take(cx, cz, radius)
                        parts.append(self.house(len(parts), cx, cz, yaw_of(dx, dz), shape))
                    t += shape.width + rng.uniform(1.0, 3.5)
        # back streets: houses set square to the nearest road
        x0, x1, z0, z1 = self.town
        for attempt in range(400):
            if len(parts) >= 46:
                break
            x, z = rng.uniform(x0, x1), rng.uniform(z0, z1)
            shape = HouseShape(rng)
            if self.seen(x, z, shape.top, shape.radius) and self.free(x, z, shape.radius + 0.8, shape.top, road_gap=ROAD_WIDTH / 2 + PAVEMENT + 3):
                self.take(x, z, shape.radius + 0.8)
                parts.append(self.house(len(parts), x, z, self.nearest_yaw(x, z), shape))
        return parts

    def nearest_yaw(self, x, z):
        a, b = min(self.lines, key=lambda s: segment_distance((x, z), s[0], s[1]))
        return yaw_of(b[0] - a[0], b[1] - a[1])

    def house(self, i, x, z, yaw, shape):
        """A house whose ridge runs along its width (its local Z), with a door and windows on the long side the
        cameras see (the one facing south, more or less)."""
        rng = self.rng
        width, depth, height, roof = shape.width, shape.depth, shape.walls, shape.roof
        shapes = [
            mesh("walls", "cube", rng.choice(WALLS), (0, height / 2, 0), (depth, height, width)),
            mesh("roof", "prism", rng.choice(ROOFS), (0, height + roof / 2, 0), (depth + 0.6, roof, width + 0.5)),
        ]
        if rng.random() < 0.5:
            shapes.append(mesh("chimney", "cube", "house_wall_brick", (depth * 0.2, height + roof * 0.7, width * 0.3), (0.6, roof, 0.6)))
        # local +X faces world south when the yaw is above 0
        face = 1 if math.sin(math.radians(yaw)) > 0 else -1
        columns = max(1, int(width / 2.2))
        for storey in range(shape.storeys):
            for c in range(columns):
                along = (c - (columns - 1) / 2) * (width / columns)
                if storey == 0 and c == columns // 2:
                    shapes.append(mesh("door", "cube", "door", (face * depth / 2, 0.9, along), (0.1, 1.8, 0.9)))
                else:
                    shapes.append(mesh("window%d_%d" % (storey, c), "cube", "glass", (face * depth / 2, 1.5 + storey * 2.6, along), (0.1, 1.0, 0.8)))
        return obj("house%d" % i, (x, ROAD_Y, z), (0, yaw, 0), children=shapes)

    def landmarks(self):
        """A church and a windmill, each on the first free spot found near the middle of the town."""
        parts = []
        for name, radius, height, build in (("church", 8, 19, church), ("mill", 6, 13, windmill)):
            for attempt in range(400):
                spread = 10 + attempt * 0.15
                x = self.rng.uniform(-spread * 1.4, spread * 1.4)
                z = self.rng.uniform(-spread * 0.5, spread)
                if self.free(x, z, radius, height, road_gap=ROAD_WIDTH / 2 + PAVEMENT + 1.5):
                    self.take(x, z, radius)
                    parts.append(build(name, x, z, self.nearest_yaw(x, z)))
                    break
        return parts

    def props(self):
        """Lamps along the quays, benches facing the water, boats moored at the quays."""
        parts = []
        x0, x1, z0, z1 = self.town
        bridges_z = [z for _, _, z, _, _ in self.level.bridges]
        boats = 0
        for i, rx in enumerate(sorted(self.level.rivers)):
            for side in (-1, 1):
                walk_x = rx + side * (RIVER_WIDTH / 2 + QUAY + PROMENADE / 2 - 0.1)
                z = z0 + self.rng.uniform(0, 6)
                k = 0
                while z < z1:
                    clear_of_roads = self.road_distance(walk_x, z) > ROAD_WIDTH / 2 + PAVEMENT + 2
                    if clear_of_roads and k % 2 == 0:
                        parts.append(lamp("lamp_quay%d_%d" % (i, len(parts)), walk_x - side * 1.0, z))
                    elif clear_of_roads:
                        parts.append(bench("bench%d_%d" % (i, len(parts)), walk_x - side * 0.3, z, 90 if side > 0 else -90))
                    z += 9
                    k += 1
                # moored boats along the quay, clear of the bridges and the lanes
                z = z0 + self.rng.uniform(4, 12)
                while z < z1 - 10:
                    if all(abs(z - bz) > 12 for bz in bridges_z) and self.rng.random() < 0.55:
                        parts.append(moored_boat("moored%d" % boats, rx + side * (RIVER_WIDTH / 2 - 1.0), z, boats))
                        boats += 1
                    z += self.rng.uniform(9, 16)
        return parts

    def trees(self):
        parts = []
        rng = self.rng
        x0, x1, z0, z1 = self.town
        # rows along the promenades
        for rx in self.level.rivers:
            for side in (-1, 1):
                x = rx + side * (RIVER_WIDTH / 2 + QUAY + PROMENADE + 1.2)
                z = z0 + rng.uniform(0, 5)
                while z < z1:
                    size = 1.5 + rng.random() * 0.5
                    if self.seen(x, z, tree_height(size, False), 1.5) and self.free(x, z, 1.2, tree_height(size, False), river_gap=0):
                        self.take(x, z, 1.2)
                        parts.append(tree(len(parts), x, z, size, False))
                    z += rng.uniform(5.5, 8)
        # gardens and parks in the town, a thinner scatter out in the country
        for attempt in range(700):
            if len(parts) >= 90:
                break
            wide = attempt % 3 == 0
            x = rng.uniform(x0 - (60 if wide else 0), x1 + (60 if wide else 0))
            z = rng.uniform(z0, z1 + (90 if wide else 0))
            size = 1.3 + rng.random() * 0.9
            conifer = rng.random() < 0.35
            height = tree_height(size, conifer)
            if self.seen(x, z, height, size) and self.free(x, z, size, height, road_gap=ROAD_WIDTH / 2 + PAVEMENT + 0.8):
                self.take(x, z, size)
                parts.append(tree(len(parts), x, z, size, conifer))
        return parts

    def fields(self):
        """Farmland all round the town, in patches, so no view of the board ends in a void."""
        parts = []
        cell = 34.0
        x0, x1, z0, z1 = self.town
        for gx in range(-8, 9):
            for gz in range(-3, 9):
                cx, cz = gx * cell, gz * cell
                half = cell / 2 - 1.5
                if x0 - half < cx < x1 + half and z0 - half < cz < z1 + half:
                    continue
                if self.river_distance(cx) < RIVER_WIDTH / 2 + QUAY + PROMENADE + half:
                    continue
                if self.road_distance(cx, cz) < ROAD_WIDTH / 2 + PAVEMENT + half * 1.42:
                    continue
                material = FIELDS[(gx * 7 + gz * 3 + self.level.seed) % len(FIELDS)]
                if material != "grass" and self.seen(cx, cz, 0, half):
                    parts.append(mesh("field%d_%d" % (gx + 8, gz + 3), "cube", material, (cx, ROAD_Y, cz), (half * 2, 0.04, half * 2)))
        return parts


class View:
    """What a camera pose sees, for the widest window the game lays out for (16:9), with a margin."""

    ASPECT = 16 / 9

    def __init__(self, position, target, fov):
        self.position = position
        self.forward = unit(tuple(t - p for t, p in zip(target, position)))
        self.right = unit(cross((0, 1, 0), self.forward))
        self.up = cross(self.forward, self.right)
        self.tan = math.tan(math.radians(fov) / 2)
        self.distance = math.dist(position, target)

    def near(self, point):
        """Whether the point is in view and nearer than half the way to the target: the foreground, where
        anything standing would only fill the picture."""
        depth = dot(tuple(q - p for q, p in zip(point, self.position)), self.forward)
        return self.sees(point, 0.3) and depth < 0.55 * self.distance

    def sees(self, point, margin=0.12):
        v = tuple(q - p for q, p in zip(point, self.position))
        depth = dot(v, self.forward)
        if depth <= 0.5:
            return False
        across = dot(v, self.right) / (depth * self.tan * self.ASPECT)
        high = dot(v, self.up) / (depth * self.tan)
        return abs(across) <= 1 + margin and abs(high) <= 1 + margin


def dot(a, b):
    return sum(x * y for x, y in zip(a, b))


def cross(a, b):
    return (a[1] * b[2] - a[2] * b[1], a[2] * b[0] - a[0] * b[2], a[0] * b[1] - a[1] * b[0])


def unit(v):
    length = math.sqrt(dot(v, v))
    return tuple(x / length for x in v)


class HouseShape:
    """A house's size: width along its ridge, depth across, storeys, the walls' and the roof's heights."""

    def __init__(self, rng, storeys=None):
        self.width, self.depth = rng.uniform(4.5, 7.5), rng.uniform(4.5, 6.5)
        self.storeys = storeys or rng.choice([1, 2, 2, 2, 3])
        self.walls = 2.6 * self.storeys + 0.4
        self.roof = self.depth * rng.uniform(0.45, 0.65)
        self.top = self.walls + self.roof
        self.radius = math.hypot(self.width, self.depth) / 2 * 0.85


def road_lines(level):
    """The roads' centre lines: the car routes' own, each open end carried on far past the board, so that a
    road comes from somewhere and goes somewhere."""
    lines = list(level.segments)
    ends = {}
    for a, b in level.segments:
        for p, q in ((a, b), (b, a)):
            ends.setdefault(p, []).append(q)
    for p, neighbours in ends.items():
        if len(neighbours) != 1:
            continue
        q = neighbours[0]
        dx, dz = norm(p[0] - q[0], p[1] - q[1])
        lines.append((p, (p[0] + dx * REACH * 0.6, p[1] + dz * REACH * 0.6)))
    return lines


def tree_height(size, conifer):
    return 1.2 + size * 3.0 if conifer else 1.6 + size * 1.7


def tree(i, x, z, size, conifer):
    if conifer:
        crown = mesh("crown", "cone", "tree_dark", (0, 1.2 + size * 1.4, 0), (size * 1.5, size * 3.2, size * 1.5))
    else:
        crown = mesh("crown", "ball", "tree", (0, 1.6 + size * 0.8, 0), (size * 1.7, size * 1.8, size * 1.7))
    return obj("tree%d" % i, (x, ROAD_Y, z), children=[mesh("trunk", "cube", "tree_trunk", (0, 0.9, 0), (0.4, 1.8, 0.4)), crown])


def lamp(name, x, z):
    return obj(name, (x, ROAD_Y, z), children=[
        mesh("post", "cube", "bridge_frame", (0, 1.6, 0), (0.14, 3.2, 0.14)),
        mesh("light", "ball", "lamp", (0, 3.35, 0), (0.5, 0.5, 0.5)),
    ])


def bench(name, x, z, yaw):
    return obj(name, (x, ROAD_Y, z), (0, yaw, 0), children=[
        mesh("seat", "cube", "tree_trunk", (0, 0.45, 0), (1.8, 0.12, 0.5)),
        mesh("back", "cube", "tree_trunk", (0, 0.75, -0.22), (1.8, 0.5, 0.08)),
    ])


def moored_boat(name, x, z, i):
    hull = ["boat_white", "boat_red", "hull_wood"][i % 3]
    yaw = 0 if i % 2 == 0 else 180
    return obj(name, (x, BOAT_Y, z), (0, yaw, 0), children=[
        mesh("hull", "cube", hull, (0, 0.25, 0), (1.3, 0.5, 3.2)),
        mesh("bow", "prism", hull, (0, 0.25, 2.0), (1.3, 0.8, 0.5), (90, 0, 0)),
        mesh("cabin" if i % 2 == 0 else "mast", "cube" if i % 2 == 0 else "cylinder", "house_wall" if i % 2 == 0 else "tree_trunk",
             (0, 0.8, -0.4) if i % 2 == 0 else (0, 1.8, 0.3), (0.9, 0.6, 1.2) if i % 2 == 0 else (0.1, 3.0, 0.1)),
    ])


def church(name, x, z, yaw):
    return obj(name, (x, ROAD_Y, z), (0, yaw, 0), children=[
        mesh("nave", "cube", "stone_light", (0, 3, 0), (6, 6, 11)),
        mesh("nave_roof", "prism", "house_roof_slate", (0, 7.5, 0), (6.8, 3, 11.4)),
        mesh("tower", "cube", "stone_light", (0, 6, -7), (3.6, 12, 3.6)),
        mesh("belfry", "cube", "glass", (0, 10.2, -7), (3.7, 1.2, 1.2)),
        mesh("spire", "cone", "house_roof_slate", (0, 15.5, -7), (3.8, 7, 3.8)),
        mesh("door", "cube", "door", (0, 1.3, -8.85), (1.4, 2.6, 0.1)),
    ] + [mesh("window%d_%d" % (side > 0, k), "cube", "glass", (side * 3.02, 3.4, -3 + k * 3), (0.1, 2.4, 1.0)) for side in (-1, 1) for k in range(3)])


def windmill(name, x, z, yaw):
    sails = [mesh("sail%d" % k, "cube", "sail_white", (0, 0, 0), (0.9, 9, 0.1), (0, 0, 45 + 90 * k)) for k in range(2)]
    return obj(name, (x, ROAD_Y, z), (0, yaw, 0), children=[
        mesh("base", "cylinder", "house_wall", (0, 3.5, 0), (5, 7, 5)),
        mesh("cap", "cone", "house_roof", (0, 8.3, 0), (5.4, 2.6, 5.4)),
        mesh("door", "cube", "door", (0, 1.0, -2.45), (1.1, 2.0, 0.2)),
        obj("sails", (0, 7.2, -2.9), components=[comp("Game.SpinnerHelper", rotateSpeed=40)], children=sails + [mesh("hub", "sphere", "bridge_frame", (0, 0, 0), (0.7, 0.7, 0.7))]),
    ])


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
    board.append(static(scenery(level)))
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
    layouts turn the bridge a quarter so that its roadway runs along the level's X (local +X faces south,
    toward the cameras).

    Its state reads by shape as well as by colour: the raised leaf stands at 70 degrees, a striped barrier arm
    lies across the road at each end, and the lights show red on top for the traffic that waits, green below
    for the traffic that goes. Markers above it: a bobbing arrow while the help highlight asks for a tap, a
    padlock on the gantry while the tutorial locks it, a turning hourglass while a tap waits."""
    half = BRIDGE_SPAN / 2
    leaf = [
        mesh("leaf", "cube", "bridge_deck", (0, 0, half), (ROAD_WIDTH + 0.4, 0.3, BRIDGE_SPAN)),
        mesh("rail_l", "cube", "bridge_paint", (ROAD_WIDTH / 2 + 0.15, 0.45, half), (0.15, 0.6, BRIDGE_SPAN)),
        mesh("rail_r", "cube", "bridge_paint", (-ROAD_WIDTH / 2 - 0.15, 0.45, half), (0.15, 0.6, BRIDGE_SPAN)),
        mesh("tip", "cube", "barrier", (0, 0.2, BRIDGE_SPAN - 0.3), (ROAD_WIDTH + 0.4, 0.12, 0.6)),
    ]
    toggles = []

    def lights(name, at, facing, stop_when_up):
        """A signal: red on top shown while the bridge holds this traffic, green below while it lets it go."""
        x, y, z = at
        toggles.append(comp("Bascule.Engine.Animation.AnimatorBoolToggle", Animator=ref("drawbridge"), Parameter="up",
                            Target=ref("drawbridge/%s/stop" % name), WhenFalse=not stop_when_up))
        toggles.append(comp("Bascule.Engine.Animation.AnimatorBoolToggle", Animator=ref("drawbridge"), Parameter="up",
                            Target=ref("drawbridge/%s/go" % name), WhenFalse=stop_when_up))
        fx, fz = facing
        return obj(name, (x, 0, z), children=[
            mesh("pole", "cylinder", "bridge_frame", (0, y / 2, 0), (0.22, y, 0.22)),
            mesh("box", "cube", "bridge_frame", (0, y + 0.9, 0), (0.9, 1.8, 0.9)),
            mesh("stop", "ball", "signal_red", (fx * 0.4, y + 1.35, fz * 0.4), (0.72, 0.72, 0.72)),
            mesh("go", "ball", "signal_green", (fx * 0.4, y + 0.45, fz * 0.4), (0.72, 0.72, 0.72)),
        ])

    def barrier(name, z, side):
        """A post beside the road and a striped gate arm on it: while the bridge is up the arm lies across
        the road, else along the road's edge, pointing away from the bridge, so that from above the road is
        plainly barred or free. It turns with "up", as the sensors do, ahead of the leaf."""
        away = -side

        def arm(state, yaw, active):
            return obj(state, (0, 0.7, 0), (0, yaw, 0), active=active, children=[
                mesh("stripe%d" % k, "cube", "barrier" if k % 2 == 0 else "bridge_paint", (0, 0, away * (0.62 + k * 1.25)), (0.32, 0.32, 1.25))
                for k in range(4)])
        toggles.append(comp("Bascule.Engine.Animation.AnimatorBoolToggle", Animator=ref("drawbridge"), Parameter="up",
                            Target=ref("drawbridge/%s/closed" % name)))
        toggles.append(comp("Bascule.Engine.Animation.AnimatorBoolToggle", Animator=ref("drawbridge"), Parameter="up",
                            Target=ref("drawbridge/%s/open" % name), WhenFalse=True))
        # the post stands on the pavement, so that the open arm lies clear of the traffic
        return obj(name, (side * (ROAD_WIDTH / 2 + 0.9), ROAD_Y, z), children=[
            mesh("post", "cube", "bridge_frame", (0, 0.5, 0), (0.35, 1.0, 0.35)),
            arm("open", 0, True), arm("closed", 90, False),
        ])

    arrow = obj("arrow", children=[
        mesh("head", "cone", "glow_orange", (0, 0, 0), (3.6, 3.0, 3.6), (180, 0, 0)),
        mesh("shaft", "cylinder", "glow_orange", (0, 2.8, 0), (1.4, 2.8, 1.4)),
    ])
    # a glowing outline of the bridge's footprint, on the road and the water
    frame_x, frame_z = ROAD_WIDTH / 2 + 0.9, half + 0.9
    frame = obj("frame", (0, 1.3 - 6.2, 0), children=[
        mesh("side_l", "cube", "glow_orange", (frame_x, 0, 0), (0.5, 0.3, frame_z * 2 + 0.5)),
        mesh("side_r", "cube", "glow_orange", (-frame_x, 0, 0), (0.5, 0.3, frame_z * 2 + 0.5)),
        mesh("end_near", "cube", "glow_orange", (0, 0, -frame_z), (frame_x * 2, 0.3, 0.5)),
        mesh("end_far", "cube", "glow_orange", (0, 0, frame_z), (frame_x * 2, 0.3, 0.5)),
    ])
    padlock = obj("padlock", (0, 8.2, -half - 0.8), children=[
        mesh("body", "cube", "lock", (0, 0, 0), (0.6, 1.5, 1.9)),
        mesh("keyhole", "cube", "tyre", (0.31, -0.05, 0), (0.05, 0.55, 0.25)),
        mesh("shackle_l", "cube", "bridge_frame", (0, 1.0, -0.6), (0.3, 0.9, 0.3)),
        mesh("shackle_r", "cube", "bridge_frame", (0, 1.0, 0.6), (0.3, 0.9, 0.3)),
        mesh("shackle_top", "cube", "bridge_frame", (0, 1.45, 0), (0.3, 0.3, 1.5)),
    ])
    hourglass = obj("hourglass", children=[
        mesh("top", "cone", "pending", (0, 0.6, 0), (1.6, 1.2, 1.6), (180, 0, 0)),
        mesh("bottom", "cone", "pending", (0, -0.6, 0), (1.6, 1.2, 1.6)),
        mesh("cap_top", "cylinder", "bridge_paint", (0, 1.25, 0), (1.9, 0.2, 1.9)),
        mesh("cap_bottom", "cylinder", "bridge_paint", (0, -1.25, 0), (1.9, 0.2, 1.9)),
    ])
    gantry_x = ROAD_WIDTH / 2 + 0.6
    children = [
        obj("deck", (0, ROAD_Y - 0.15, -half), children=leaf),
        # the gantry over the hinge, in the bridge's white paint
        mesh("gantry_l", "cube", "bridge_paint", (gantry_x, 3.5, -half - 0.8), (0.5, 7, 0.5)),
        mesh("gantry_r", "cube", "bridge_paint", (-gantry_x, 3.5, -half - 0.8), (0.5, 7, 0.5)),
        mesh("gantry_beam", "cube", "bridge_paint", (0, 7.1, -half - 0.8), (gantry_x * 2 + 0.5, 0.6, 0.6)),
        barrier("barrier_near", -half - 1.6, 1),
        barrier("barrier_far", half + 1.6, -1),
        # car lights face the cars that come in; boat lights stand in the water on the boats' right hand
        lights("cars_near", (ROAD_WIDTH / 2 + 1.3, ROAD_Y + 1.6, -half - 2.2), (0, -1), True),
        lights("cars_far", (-ROAD_WIDTH / 2 - 1.3, ROAD_Y + 1.6, half + 2.2), (0, 1), True),
        lights("boats_south", (ROAD_WIDTH / 2 + 1.6, 1.8, -half + 1.2), (1, 0), False),
        lights("boats_north", (-ROAD_WIDTH / 2 - 1.6, 1.8, half - 1.2), (-1, 0), False),
        obj("land", layer="Land", components=[
            box((ROAD_WIDTH + 0.4, 1.6, BRIDGE_SPAN), (0, ROAD_Y + 0.8, 0)), comp("Game.LookHelper", ignorable=True)]),
        obj("water", layer="BridgeWater", components=[
            box((ROAD_WIDTH + 2, 1.8, RIVER_WIDTH), (0, 0.9, 0)), comp("Game.LookHelper")]),
        obj("click", layer="Bridges", components=[
            box((ROAD_WIDTH, 1, BRIDGE_SPAN), (0, ROAD_Y + 0.5, 0)), comp("Game.LookHelper", ignorable=True)]),
        obj("highlight", (0, 6.2, 0), active=False, components=[
            comp("Bascule.Engine.Animation.Animator", Controller="bridges/marker_bob")], children=[arrow, frame]),
        obj("locked", active=False, children=[padlock]),
        obj("pending", (0, 6.5, 0), active=False, components=[
            comp("Bascule.Engine.Animation.Animator", Controller="bridges/marker_turn")], children=[hourglass]),
    ]
    toggles.append(comp("Bascule.Engine.Animation.AnimatorBoolToggle", Animator=ref("drawbridge"), Parameter="highlight", Target=ref("drawbridge/highlight")))
    toggles.append(comp("Bascule.Engine.Animation.AnimatorBoolToggle", Animator=ref("drawbridge"), Parameter="tutorial", Target=ref("drawbridge/locked")))
    # The animator comes first, so a copy's bridge finds its animator ready.
    return obj("drawbridge", layer="Bridges", components=[
        comp("Bascule.Engine.Animation.Animator", Controller="bridges/drawbridge"),
        comp("Game.BridgeHelper", id=0, minimumTutorialStep=0,
             delayedActionContainer=ref("drawbridge/pending"),
             clickLook=ref("drawbridge/click"), landLook=ref("drawbridge/land"), waterLook=ref("drawbridge/water")),
        # The tap target: it holds the sensors inside it, so a tap's ray meets it first.
        box((ROAD_WIDTH + 3, 4, BRIDGE_SPAN + 1), (0, 1.5, 0)),
    ] + toggles, children=children)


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
    shapes = VEHICLE_SHAPES[name](length, width, height)
    body_layer, look_layer = ("Cars", "CarLooks") if car else ("Boats", "BoatLooks")
    return obj(name, layer=body_layer, components=[
        comp("Game.VehicleHelper", Look=ref(name + "/look"),
             Body={"object": name + "/body/paint", "component": "Bascule.Engine.Rendering.MeshRenderer"},
             smile=ref(name + "/smile")),
        box((width, height, length), (0, height / 2, 0)),
        comp("Bascule.Engine.Animation.Animator", Controller="vehicles/vehicle"),
        comp("Bascule.Engine.Paths.PathFollower"),
    ], children=[obj("body", children=shapes),
        obj("look", (0, height / 2, length / 2 + gap + look_length / 2), layer=look_layer, components=[
            box((look_width, height * 0.8, look_length)), comp("Game.LookHelper")]),
        obj("smile", (0, max(height, 1.6) + 1.2, 0), active=False, children=[
            mesh("face", "ball", "glow_yellow", (0, 0, 0), (1.3, 1.3, 1.3))]),
    ])


# Each type's shapes, its own silhouette: local +Z is ahead, the road or the water at y 0. The one named
# "paint" takes the colours of the vehicle table; the others keep theirs.

def wheels(length, width, axles):
    """A pair of wheels a drum, the axle across the vehicle: its ends are the wheels, its middle hides under
    the body, and a car costs the renderer half the shapes it would with a drum a wheel."""
    return [mesh("axle%d" % i, "drum", "tyre", (0, 0.22, z), (0.44, width + 0.22, 0.44), (0, 0, 90))
            for i, z in enumerate(axles)]


def car_small_shapes(length, width, height):
    return [
        mesh("paint", "cube", "car_red", (0, 0.42, 0), (width, 0.45, length)),
        mesh("cabin", "cube", "glass", (0, 0.83, -length * 0.06), (width * 0.86, 0.38, length * 0.5)),
    ] + wheels(length, width, (length * 0.32, -length * 0.32))


def car_van_shapes(length, width, height):
    box_length = length * 0.85
    return [
        mesh("paint", "cube", "car_white", (0, 0.2 + (height - 0.2) / 2, -length / 2 + box_length / 2), (width, height - 0.2, box_length)),
        mesh("bonnet", "cube", "tyre", (0, 0.45, length / 2 - (length - box_length) / 2), (width * 0.96, 0.5, length - box_length)),
        mesh("windscreen", "cube", "glass", (0, height - 0.45, -length / 2 + box_length - 0.3), (width + 0.04, 0.45, 0.64)),
    ] + wheels(length, width, (length * 0.3, -length * 0.32))


def truck_shapes(length, width, height):
    cab = 1.1
    cargo = length - cab - 0.15
    return [
        mesh("cab", "cube", "bridge_paint", (0, 0.95, length / 2 - cab / 2), (width, 1.4, cab)),
        mesh("windscreen", "cube", "glass", (0, 1.35, length / 2 - 0.3), (width + 0.04, 0.45, 0.64)),
        mesh("paint", "cube", "truck_blue", (0, 0.35 + (height - 0.35) / 2, -length / 2 + cargo / 2), (width, height - 0.35, cargo)),
    ] + wheels(length, width, (length / 2 - cab / 2, -length * 0.2, -length * 0.38))


def hull(material, length, width, depth):
    """A hull with a pointed bow: its bottom a little under the water line."""
    return mesh("paint" if material is None else "hull", "hull", material or "boat_white", (0, depth / 2 - 0.15, 0), (width, depth, length))


def boat_small_shapes(length, width, height):
    return [
        hull(None, length, width, 0.6),
        mesh("cabin", "cube", "house_wall", (0, 0.65, -length * 0.12), (width * 0.7, 0.5, length * 0.35)),
        mesh("windscreen", "cube", "glass", (0, 0.75, -length * 0.12 + length * 0.175), (width * 0.72, 0.3, 0.06)),
    ]


def boat_sail_shapes(length, width, height):
    return [
        hull("hull_wood", length, width, 0.6),
        mesh("mast", "drum", "tree_trunk", (0, 2.3, length * 0.12), (0.13, 3.9, 0.13)),
        # a triangle from the mast back over the deck, let out at an angle as if under way, so that it
        # shows its face from ahead and astern too
        mesh("paint", "prism", "sail_white", (0.35, 2.1, -length * 0.08), (length * 0.75, 3.2, 0.1), (0, 60, 0)),
    ]


def barge_shapes(length, width, height):
    return [
        hull(None, length, width, 0.75),
        mesh("cargo_fore", "prism", "field_gold", (0, 0.75, length * 0.2), (width * 0.8, 0.6, length * 0.28)),
        mesh("cargo_aft", "prism", "field_gold", (0, 0.75, -length * 0.1), (width * 0.8, 0.6, length * 0.28)),
        mesh("wheelhouse", "cube", "house_wall", (0, 1.05, -length * 0.38), (width * 0.75, 0.9, length * 0.16)),
        mesh("windows", "cube", "glass", (0, 1.2, -length * 0.38), (width * 0.77, 0.3, length * 0.17)),
    ]


VEHICLE_SHAPES = {
    "car_small": car_small_shapes, "car_van": car_van_shapes, "truck": truck_shapes,
    "boat_small": boat_small_shapes, "boat_sail": boat_sail_shapes, "barge": barge_shapes,
}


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
    # A red disc with a white "!" through it that shows on both faces; "icon" turns to face the camera (the
    # root sits 30 units up, so turning it would swing the sign about).
    face = [
        mesh("disc", "cylinder", "sign_alert", (0, 0, 0), (1.9, 0.14, 1.9), (90, 0, 0)),
        mesh("bar", "cube", "sign", (0, 0.22, 0), (0.34, 0.9, 0.24)),
        mesh("dot", "cube", "sign", (0, -0.5, 0), (0.34, 0.3, 0.24)),
    ]
    return obj("complaint_sign", children=[obj("icon", (0, -26.6, 0), components=[comp("Game.LookAtCameraHelper")], children=face)])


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
