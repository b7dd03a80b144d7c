#!/usr/bin/env python3
"""Writes the Collection view's lantern pictures: one 64x64 picture per kind on a sheet
(lanterns.png) and its slices (lanterns.png.sprite). The bodies are near white so that an image's
colour tints them; caps, frames and tassels are darker and keep their shape under any tint.
Run from the repository root: python3 demo/tools/lantern_icons.py"""
import math, os
import pngfile

OUT = "demo/Assets/UI/Prefabs/Game/Collection"
CELL = 64
COLUMNS = 4
SAMPLES = 4  # per axis, for smooth edges

DARK = (132, 100, 78, 255)
STRING = (150, 150, 150, 255)


def body(cx, cy, r):
    """Near white, dimmer towards the rim: a lit paper body."""
    def colour(x, y):
        d = min(1.0, math.hypot(x - cx, y - cy) / r)
        v = int(255 - 62 * d * d)
        return (v, v, v, 255)
    return colour


def flat(v):
    return lambda x, y: (v, v, v, 255)


# ---- shapes: functions (x, y) -> inside, in the cell's pixels, y down

def ellipse(cx, cy, rx, ry, turn=0.0):
    c, s = math.cos(turn), math.sin(turn)
    def inside(x, y):
        dx, dy = x - cx, y - cy
        u, v = dx * c + dy * s, -dx * s + dy * c
        return (u / rx) ** 2 + (v / ry) ** 2 <= 1
    return inside


def circle(cx, cy, r):
    return ellipse(cx, cy, r, r)


def rect(x0, y0, x1, y1):
    return lambda x, y: x0 <= x <= x1 and y0 <= y <= y1


def polygon(points):
    def inside(x, y):
        hit = False
        for (ax, ay), (bx, by) in zip(points, points[1:] + points[:1]):
            if (ay > y) != (by > y) and x < ax + (y - ay) * (bx - ax) / (by - ay):
                hit = not hit
        return hit
    return inside


def segment(ax, ay, bx, by, width):
    def inside(x, y):
        dx, dy = bx - ax, by - ay
        t = max(0.0, min(1.0, ((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy)))
        return math.hypot(x - ax - t * dx, y - ay - t * dy) <= width / 2
    return inside


def ring(cx, cy, rx, ry, width):
    def inside(x, y):
        d = math.hypot((x - cx) / rx, (y - cy) / ry)
        return abs(d - 1) * min(rx, ry) <= width / 2
    return inside


def both(a, b):
    return lambda x, y: a(x, y) and b(x, y)


def minus(a, b):
    return lambda x, y: a(x, y) and not b(x, y)


def tassel(x, top, bottom):
    return [(segment(x, top, x, bottom - 4, 2.2), DARK), (polygon([(x - 3, bottom - 5), (x + 3, bottom - 5), (x + 4, bottom), (x - 4, bottom)]), DARK)]


def hanger(bottom):
    return [(segment(32, 0, 32, bottom, 1.6), STRING)]


# ---- the kinds: lists of (shape, colour) drawn in order

def round_lantern():
    shape = ellipse(32, 32, 24, 18)
    return hanger(10) + [(rect(22, 9, 42, 15), DARK), (shape, body(32, 32, 24))] + \
        [(both(shape, ring(32, 32, 24 * f, 18, 1.2)), flat(205)) for f in (0.35, 0.7)] + \
        [(rect(22, 49, 42, 55), DARK)] + tassel(32, 55, 63)


def palace():
    frame = polygon([(18, 16), (46, 16), (50, 22), (50, 44), (46, 50), (18, 50), (14, 44), (14, 22)])
    return hanger(8) + [(polygon([(12, 16), (52, 16), (44, 8), (20, 8)]), DARK), (frame, body(32, 33, 22)),
                        (both(frame, rect(23, 16, 25, 50)), DARK), (both(frame, rect(39, 16, 41, 50)), DARK),
                        (polygon([(18, 50), (46, 50), (42, 55), (22, 55)]), DARK)] + \
        tassel(12, 16, 34) + tassel(52, 16, 34) + tassel(32, 55, 63)


def sky():
    return [(ellipse(32, 12, 16, 5), body(32, 30, 26)), (polygon([(16, 12), (48, 12), (42, 52), (22, 52)]), body(32, 30, 26)),
            (segment(20, 20, 44, 20, 1.2), flat(210)), (segment(18, 32, 46, 32, 1.2), flat(210)),
            (rect(22, 50, 42, 54), DARK), (ellipse(32, 58.5, 3, 4.5), flat(255))]


def river():
    hull = both(ellipse(32, 44, 27, 11), rect(0, 44, 64, 64))
    return [(polygon([(18, 27), (46, 27), (32, 14)]), DARK), (rect(22, 26, 42, 45), body(32, 34, 14)),
            (rect(31, 26, 33, 45), flat(210)), (hull, DARK),
            (lambda x, y: abs(y - (60 + 1.6 * math.sin(x / 2.5))) < 1.1, flat(200))]


def lotus():
    parts = []
    for degrees in (-64, 64, -32, 32, 0):
        a = math.radians(degrees)
        cx, cy = 32 + 15 * math.sin(a), 46 - 15 * math.cos(a)
        parts.append((ellipse(cx, cy, 7, 17, a), body(cx, cy, 17)))
        parts.append((segment(32, 46, 32 + 22 * math.sin(a), 46 - 22 * math.cos(a), 1), flat(215)))
    return parts + [(ellipse(32, 52, 22, 6), DARK)]


def rabbit():
    return [(ellipse(44, 13, 3.2, 10, -0.2), body(44, 13, 10)), (ellipse(51, 13, 3.2, 10, 0.25), body(51, 13, 10)),
            (ellipse(29, 37, 21, 14), body(29, 37, 21)), (circle(46, 27, 10), body(46, 27, 10)),
            (circle(49, 26, 1.8), DARK), (circle(8, 34, 4), flat(230)),
            (circle(19, 54, 6), DARK), (circle(40, 54, 6), DARK), (circle(19, 54, 2), flat(220)), (circle(40, 54, 2), flat(220))]


def fish():
    return hanger(20) + [(polygon([(44, 32), (61, 17), (57, 32), (61, 47)]), body(52, 32, 14)),
                         (polygon([(24, 22), (38, 12), (40, 23)]), DARK), (ellipse(28, 32, 22, 12), body(28, 32, 22)),
                         (ring(36, 32, 6, 10, 1.2), flat(205)), (circle(15, 29, 2.4), DARK),
                         (polygon([(30, 43), (38, 52), (40, 42)]), DARK)]


def dragon():
    parts, spikes = [], []
    for i in range(9, -1, -1):
        t = i / 9
        cx, cy, r = 18 + 40 * t, 38 + 9 * math.sin(t * 2 * math.pi), 8 - 4.5 * t
        spikes.append((polygon([(cx - r * 0.6, cy - r * 0.6), (cx + r * 0.6, cy - r * 0.6), (cx + r * 0.2, cy - r - 4)]), DARK))
        parts.append((circle(cx, cy, r), body(cx, cy, 9)))
        parts.append((ring(cx, cy, r, r, 1), flat(200)))
    head = [(segment(16, 20, 12, 6, 2.4), DARK), (segment(22, 20, 26, 7, 2.4), DARK),
            (ellipse(8, 30, 8, 6), body(8, 30, 8)), (circle(18, 26, 10), body(18, 26, 10)),
            (circle(15, 23, 2.2), DARK), (circle(3, 28, 1.2), DARK), (segment(2, 34, 13, 33, 1.8), DARK),
            (segment(3, 36, 0, 44, 1.2), DARK)]
    return spikes + parts + head


def star():
    points = []
    for i in range(10):
        a = math.pi * i / 5
        r = 27 if i % 2 == 0 else 11
        points.append((32 + r * math.sin(a), 36 - r * math.cos(a)))
    return hanger(10) + [(polygon(points), body(32, 36, 26))] + tassel(32, 48, 63)


def moon():
    return hanger(10) + [(minus(circle(30, 36, 25), circle(42, 29, 20)), body(26, 40, 25))] + tassel(30, 58, 64)


def gourd():
    return [(segment(32, 1, 32, 12, 2.6), DARK), (ellipse(40, 8, 7, 3.2, 0.5), DARK),
            (circle(32, 41, 18), body(32, 41, 18)), (circle(32, 22, 11), body(32, 22, 11)),
            (ring(32, 31, 6, 1.5, 1.4), flat(205))]


def storm():
    globe = ellipse(32, 35, 15, 16)
    return [(both(ring(32, 16, 11, 11, 2.6), rect(0, 0, 64, 16)), DARK), (polygon([(18, 20), (46, 20), (40, 13), (24, 13)]), DARK),
            (globe, body(32, 35, 16)), (both(globe, rect(21, 19, 23, 52)), DARK), (both(globe, rect(41, 19, 43, 52)), DARK),
            (ellipse(32, 37, 3.2, 6.5), flat(255)), (rect(17, 50, 47, 57), DARK)]


# The order of the slices on the sheet; database.item names them.
KINDS = {
    "lantern_round": round_lantern, "lantern_palace": palace, "lantern_sky": sky, "lantern_river": river,
    "lantern_lotus": lotus, "lantern_rabbit": rabbit, "lantern_fish": fish, "lantern_dragon": dragon,
    "lantern_star": star, "lantern_moon": moon, "lantern_gourd": gourd, "lantern_storm": storm,
}
ICONS = list(KINDS)


def draw(layers):
    """One 64x64 picture: straight RGBA rows from the top, each pixel the average of its samples."""
    px = bytearray(CELL * CELL * 4)
    step = 1 / SAMPLES
    for y in range(CELL):
        for x in range(CELL):
            r = g = b = a = 0.0
            for sy in range(SAMPLES):
                for sx in range(SAMPLES):
                    fx, fy = x + (sx + 0.5) * step, y + (sy + 0.5) * step
                    colour = None
                    for inside, paint in layers:
                        if inside(fx, fy):
                            colour = paint(fx, fy) if callable(paint) else paint
                    if colour:
                        r += colour[0]; g += colour[1]; b += colour[2]; a += 255
            if a:
                i = (y * CELL + x) * 4
                px[i:i + 4] = bytes((round(r * 255 / a), round(g * 255 / a), round(b * 255 / a), round(a / SAMPLES ** 2)))
    return px


def sheet():
    rows = (len(ICONS) + COLUMNS - 1) // COLUMNS
    w, h = COLUMNS * CELL, rows * CELL
    px = bytearray(w * h * 4)
    slices = []
    for k, name in enumerate(ICONS):
        cx, cy = (k % COLUMNS) * CELL, (k // COLUMNS) * CELL
        icon = draw(KINDS[name]())
        for y in range(CELL):
            start = ((cy + y) * w + cx) * 4
            px[start:start + CELL * 4] = icon[y * CELL * 4:(y + 1) * CELL * 4]
        slices.append((name, cx, h - cy - CELL))  # slice rects count from the bottom
    return bytes(px), w, h, slices




def slices_json(slices):
    lines = [f'    {{ "name": "{n}", "rect": [{x}, {y}, {CELL}, {CELL}] }}' for n, x, y in slices]
    return "{\n  // Written by demo/tools/lantern_icons.py. Rects are [x, y, width, height] from the bottom-left corner.\n" \
        '  "slices": [\n' + ",\n".join(lines) + "\n  ]\n}\n"


if __name__ == "__main__":
    rgba, w, h, slices = sheet()
    os.makedirs(OUT, exist_ok=True)
    with open(os.path.join(OUT, "lanterns.png"), "wb") as f: f.write(pngfile.encode(rgba, w, h))
    with open(os.path.join(OUT, "lanterns.png.sprite"), "w") as f: f.write(slices_json(slices))
