#!/usr/bin/env python3
"""Draws the game's icon: a raised bascule bridge over the river, in the colours of the game's own materials.

Usage: python3 tools/icon.py OUT_DIR [SIZE ...]   (sizes default to 256 and 64)
Writes OUT_DIR/bascule-SIZE.png for each size. Needs only the standard library.
"""
import json
import math
import os
import struct
import sys
import zlib

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
MATERIALS = os.path.join(ROOT, "content", "materials")
SUBSAMPLES = 4  # per side: 16 samples a pixel smooth the edges


def material(name):
    """The colour of content/materials/NAME.material.json as (r, g, b)."""
    with open(os.path.join(MATERIALS, name + ".material.json"), encoding="utf-8") as f:
        text = json.load(f)["color"].lstrip("#")
    return tuple(int(text[i:i + 2], 16) for i in (0, 2, 4))


def rounded_square(radius):
    def inside(x, y):
        dx = max(radius - x, 0.0, x - (1 - radius))
        dy = max(radius - y, 0.0, y - (1 - radius))
        return dx * dx + dy * dy <= radius * radius
    return inside


def rectangle(left, top, right, bottom):
    return lambda x, y: left <= x <= right and top <= y <= bottom


def polygon(points):
    def inside(x, y):
        crossings = False
        for (x1, y1), (x2, y2) in zip(points, points[1:] + points[:1]):
            if (y1 > y) != (y2 > y) and x < x1 + (y - y1) * (x2 - x1) / (y2 - y1):
                crossings = not crossings
        return crossings
    return inside


def beam(x1, y1, x2, y2, width):
    """A straight bar of the given width from (x1, y1) to (x2, y2)."""
    length = math.hypot(x2 - x1, y2 - y1)
    nx, ny = -(y2 - y1) / length * width / 2, (x2 - x1) / length * width / 2
    return polygon([(x1 + nx, y1 + ny), (x2 + nx, y2 + ny), (x2 - nx, y2 - ny), (x1 - nx, y1 - ny)])


def ellipse(cx, cy, rx, ry):
    return lambda x, y: ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1


def scene():
    """The icon's shapes, back to front, in a unit square."""
    grass, water, deep = material("grass"), material("water"), (0x1b, 0x46, 0x60)
    road, marking = material("road"), material("road_marking")
    paint, frame, barrier = material("bridge_paint"), material("bridge_frame"), material("barrier")
    car, boat = material("car_yellow"), material("boat_white")
    clip = rounded_square(0.2)
    shapes = [
        (rectangle(0, 0, 1, 1), grass),
        (rectangle(0.36, 0, 0.64, 1), water),
        (rectangle(0.44, 0, 0.56, 1), deep),
        (rectangle(0, 0.47, 0.37, 0.63), road),
        (rectangle(0.63, 0.47, 1, 0.63), road),
    ]
    shapes += [(rectangle(x, 0.545, x + 0.07, 0.56), marking) for x in (0.04, 0.17, 0.75, 0.88)]
    shapes += [
        # The leaf, raised from its hinge on the left bank, its painted deck framed in the bridge's steel.
        (beam(0.37, 0.55, 0.62, 0.14, 0.2), frame),
        (beam(0.38, 0.55, 0.61, 0.17, 0.14), paint),
        (ellipse(0.37, 0.55, 0.06, 0.06), frame),
        # The boat the leaf is raised for.
        (polygon([(0.5, 0.68), (0.56, 0.76), (0.56, 0.93), (0.44, 0.93), (0.44, 0.76)]), boat),
        # The car waiting at the barrier.
        (rectangle(0.12, 0.49, 0.27, 0.61), car),
    ]
    # The barrier arm across the road on the far bank, red and white.
    shapes += [(rectangle(0.68, y, 0.72, y + 0.04), barrier if i % 2 == 0 else paint) for i, y in enumerate((0.45, 0.49, 0.53, 0.57, 0.61))]
    return clip, shapes


def render(size):
    clip, shapes = scene()
    rows = []
    step = 1.0 / (size * SUBSAMPLES)
    for py in range(size):
        row = bytearray([0])  # PNG filter byte: none
        for px in range(size):
            r = g = b = a = 0
            for sy in range(SUBSAMPLES):
                y = (py * SUBSAMPLES + sy + 0.5) * step
                for sx in range(SUBSAMPLES):
                    x = (px * SUBSAMPLES + sx + 0.5) * step
                    if not clip(x, y):
                        continue
                    colour = None
                    for inside, fill in reversed(shapes):
                        if inside(x, y):
                            colour = fill
                            break
                    r += colour[0]
                    g += colour[1]
                    b += colour[2]
                    a += 255
            n = SUBSAMPLES * SUBSAMPLES
            covered = a // 255
            if covered:
                row += bytes((r // covered, g // covered, b // covered, a // n))
            else:
                row += bytes(4)
        rows.append(bytes(row))
    return png(size, size, b"".join(rows))


def png(width, height, raw):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)  # 8-bit RGBA
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def main(args):
    if not args:
        sys.exit(__doc__.strip())
    out, sizes = args[0], [int(s) for s in args[1:]] or [256, 64]
    os.makedirs(out, exist_ok=True)
    for size in sizes:
        with open(os.path.join(out, "bascule-%d.png" % size), "wb") as f:
            f.write(render(size))


if __name__ == "__main__":
    main(sys.argv[1:])
