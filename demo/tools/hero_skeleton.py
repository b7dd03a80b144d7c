#!/usr/bin/env python3
"""Writes the Media screen's character: its atlas picture (hero.png), the atlas text
(hero.atlas.txt, the newer layout) and the skeleton export (hero.json, 4.1 layout).
Run from the repository root: python3 demo/tools/hero_skeleton.py"""
import json, math, os
import pngfile

OUT = "demo/Assets/UI/Prefabs/Media"
W = H = 128

# name: (x, y, w, h) on the page, y from the top
REGIONS = {
    "torso": (0, 0, 40, 56),
    "head": (42, 0, 44, 44),
    "arm": (88, 0, 14, 40),
    "leg": (104, 0, 16, 44),
    "mouth": (42, 48, 16, 8),
    "mouth-open": (60, 48, 16, 12),
}


def picture():
    px = bytearray(W * H * 4)

    def put(x, y, c):
        if 0 <= x < W and 0 <= y < H:
            i = (y * W + x) * 4
            px[i:i + 4] = bytes(c)

    def fill(region, inside, colour):
        rx, ry, rw, rh = REGIONS[region]
        for y in range(rh):
            for x in range(rw):
                c = inside(x + 0.5, y + 0.5, rw, rh)
                if c:
                    put(rx + x, ry + y, c if isinstance(c, tuple) else colour)

    def rounded(r):
        def inside(x, y, w, h):
            cx = min(max(x, r), w - r)
            cy = min(max(y, r), h - r)
            return (x - cx) ** 2 + (y - cy) ** 2 <= r * r
        return inside

    skin, shirt, trousers, dark = (246, 200, 160, 255), (64, 132, 220, 255), (52, 58, 84, 255), (40, 30, 30, 255)
    fill("torso", lambda x, y, w, h: (250, 210, 80, 255) if 20 <= y <= 26 and rounded(10)(x, y, w, h) else rounded(10)(x, y, w, h), shirt)

    def head(x, y, w, h):
        d = math.hypot(x - w / 2, y - h / 2)
        if d > w / 2: return False
        if math.hypot(x - 14, y - 18) < 3.2 or math.hypot(x - 30, y - 18) < 3.2: return dark
        if y < 9 and d > w / 2 - 9: return (120, 70, 40, 255)  # hair
        return skin
    fill("head", head, skin)
    fill("arm", rounded(7), skin)
    fill("leg", lambda x, y, w, h: (30, 30, 36, 255) if y > h - 8 and rounded(6)(x, y, w, h) else rounded(6)(x, y, w, h), trousers)
    # a smile: lowest in the middle (rows count from the top)
    fill("mouth", lambda x, y, w, h: abs(y - (2 + 4 * (1 - ((x - w / 2) / (w / 2)) ** 2))) <= 1.3, (170, 50, 60, 255))
    fill("mouth-open", lambda x, y, w, h: ((x - w / 2) / (w / 2)) ** 2 + ((y - h / 2) / (h / 2)) ** 2 <= 1, (150, 30, 50, 255))
    return bytes(px)


def png(rgba):
    return pngfile.encode(rgba, W, H)


def atlas():
    lines = ["hero.png", f"size:{W},{H}", "filter:Linear,Linear"]
    for name, (x, y, w, h) in REGIONS.items():
        lines += [name, f"bounds:{x},{y},{w},{h}"]
    return "\n".join(lines) + "\n"


def ease(t0, v0, t1, v1):
    """An ease-in-out curve from (t0, v0) to (t1, v1), as (time, value) control points."""
    return [t0 + (t1 - t0) * 0.4, v0, t1 - (t1 - t0) * 0.4, v1]


def keys(name, points, curve=True):
    """Keys of one number: (time, value) pairs, eased between them."""
    out = []
    for i, (t, v) in enumerate(points):
        k = {"time": t, name: v} if t else {name: v}
        if curve and i + 1 < len(points):
            k["curve"] = ease(t, v, *points[i + 1])
        out.append(k)
    return out


def skeleton():
    _, _, tw, th = REGIONS["torso"]
    _, _, hw, hh = REGIONS["head"]
    _, _, aw, ah = REGIONS["arm"]
    _, _, lw, lh = REGIONS["leg"]
    bones = [
        {"name": "root"},
        {"name": "hip", "parent": "root", "y": 44},
        {"name": "neck", "parent": "hip", "y": 54},
        {"name": "head", "parent": "neck", "length": 40},
        {"name": "armL", "parent": "hip", "x": -22, "y": 50, "rotation": -8},
        {"name": "armR", "parent": "hip", "x": 22, "y": 50, "rotation": 8},
        {"name": "legL", "parent": "hip", "x": -9, "y": 2},
        {"name": "legR", "parent": "hip", "x": 9, "y": 2},
    ]
    slots = [
        {"name": "legL", "bone": "legL", "attachment": "leg"},
        {"name": "legR", "bone": "legR", "attachment": "leg"},
        {"name": "armL", "bone": "armL", "attachment": "arm"},
        {"name": "torso", "bone": "hip", "attachment": "torso"},
        {"name": "head", "bone": "head", "attachment": "head"},
        {"name": "mouth", "bone": "head", "attachment": "mouth"},
        {"name": "armR", "bone": "armR", "attachment": "arm"},
    ]
    limb = lambda w, h: {"y": -h / 2 + 4, "width": w, "height": h}
    attachments = {
        "legL": {"leg": limb(lw, lh)}, "legR": {"leg": limb(lw, lh)},
        "armL": {"arm": limb(aw, ah)}, "armR": {"arm": limb(aw, ah)},
        "torso": {"torso": {"y": th / 2 - 2, "width": tw, "height": th}},
        "head": {"head": {"y": hh / 2 - 4, "width": hw, "height": hh}},
        "mouth": {"mouth": {"y": 8, "width": 16, "height": 8}, "mouth-open": {"y": 8, "width": 16, "height": 12}},
    }
    idle = {
        "bones": {
            "hip": {"translate": [{"curve": ease(0, 0, 0.6, 0) + ease(0, 0, 0.6, -3)}, {"time": 0.6, "y": -3, "curve": ease(0.6, 0, 1.2, 0) + ease(0.6, -3, 1.2, 0)}, {"time": 1.2}]},
            "head": {"rotate": keys("value", [(0, 0), (0.6, 4), (1.2, 0)])},
            "armL": {"rotate": keys("value", [(0, 0), (0.6, -5), (1.2, 0)])},
            "armR": {"rotate": keys("value", [(0, 0), (0.6, 5), (1.2, 0)])},
        }
    }
    wave = {
        "bones": {
            "armR": {"rotate": keys("value", [(0, 0), (0.25, 150), (0.45, 120), (0.65, 150), (0.85, 120), (1.1, 0)])},
            "head": {"rotate": keys("value", [(0, 0), (0.3, -8), (0.9, -8), (1.1, 0)])},
        },
        "slots": {
            "mouth": {"attachment": [{"time": 0.15, "name": "mouth-open"}, {"time": 0.95, "name": "mouth"}]},
            "torso": {"rgba": [{"color": "ffffffff", "curve": "stepped"}, {"time": 0.45, "color": "ffe680ff"}, {"time": 1.1, "color": "ffffffff"}]},
        },
        "events": [{"time": 0.45, "name": "hello"}],
    }
    jump = {
        "bones": {
            "root": {"translatey": keys("value", [(0, 0), (0.15, -6), (0.45, 70), (0.75, 0)])},
            "legL": {"rotate": keys("value", [(0, 0), (0.3, 25), (0.6, 0)])},
            "legR": {"rotate": keys("value", [(0, 0), (0.3, -25), (0.6, 0)])},
            "armL": {"rotate": keys("value", [(0, 0), (0.35, -120), (0.75, 0)])},
            "armR": {"rotate": keys("value", [(0, 0), (0.35, 120), (0.75, 0)])},
            "hip": {"scale": [{"curve": "stepped"}, {"time": 0.1, "x": 1.08, "y": 0.9}, {"time": 0.2}, {"time": 0.7, "x": 1.08, "y": 0.92}, {"time": 0.8}]},
        },
        "events": [{"time": 0.75, "name": "land"}],
    }
    return {
        "skeleton": {"spine": "4.1.24", "width": 90, "height": 150, "images": "./"},
        "bones": bones,
        "slots": slots,
        "skins": [{"name": "default", "attachments": attachments}],
        "events": {"hello": {"string": "hi"}, "land": {}},
        "animations": {"idle": idle, "wave": wave, "jump": jump},
    }


if __name__ == "__main__":
    with open(os.path.join(OUT, "hero.png"), "wb") as f: f.write(png(picture()))
    with open(os.path.join(OUT, "hero.atlas.txt"), "w") as f: f.write(atlas())
    with open(os.path.join(OUT, "hero.json"), "w") as f: json.dump(skeleton(), f, indent=1)
