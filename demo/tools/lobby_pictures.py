#!/usr/bin/env python3
"""Writes the pictures of the login, the lobby and the settings into demo/Assets/UI/Common: the
night sky behind them (night.png), the strip of lanterns that drifts across it (lanterns.png,
repeating every 150 pixels across), the coin icon (coin.png), the switch track and knob
(switch.png, knob.png), the news panel's placeholder (news_placeholder.png), and the news
picture the development server hands out (demo/Web/news.png).
Run from the repository root: python3 demo/tools/lobby_pictures.py"""
import math, os, random
import pngfile

COMMON = "demo/Assets/UI/Common"
WEB = "demo/Web"


class Canvas:
    def __init__(self, w, h, fill=(0, 0, 0, 0)):
        self.w, self.h = w, h
        self.px = [list(fill) for _ in range(w * h)]

    def blend(self, x, y, c, a=1.0):
        """Paints colour c (r, g, b, alpha 0-255) over the pixel, alpha scaled by a (coverage)."""
        if not (0 <= x < self.w and 0 <= y < self.h): return
        p = self.px[y * self.w + x]
        sa = c[3] / 255 * max(0.0, min(1.0, a))
        if sa <= 0: return
        da = p[3] / 255
        oa = sa + da * (1 - sa)
        for i in range(3):
            p[i] = round((c[i] * sa + p[i] * da * (1 - sa)) / oa)
        p[3] = round(oa * 255)

    def shape(self, inside, box, colour):
        """Fills where inside(x, y) gives a coverage or a colour; 4x4 samples a pixel for soft edges."""
        x0, y0, x1, y1 = (max(0, int(v)) for v in box)
        for y in range(y0, min(self.h, int(y1) + 1)):
            for x in range(x0, min(self.w, int(x1) + 1)):
                hits = 0
                for sy in range(4):
                    for sx in range(4):
                        if inside(x + (sx + 0.5) / 4, y + (sy + 0.5) / 4): hits += 1
                if hits: self.blend(x, y, colour, hits / 16)

    def glow(self, cx, cy, radius, colour, strength=1.0):
        for y in range(int(cy - radius), int(cy + radius) + 2):
            for x in range(int(cx - radius), int(cx + radius) + 2):
                d = math.hypot(x + 0.5 - cx, y + 0.5 - cy) / radius
                if d < 1: self.blend(x, y, colour, strength * (1 - d) ** 2)

    def png(self, path):
        rgba = b"".join(bytes(p) for p in self.px)
        with open(path, "wb") as f: f.write(pngfile.encode(rgba, self.w, self.h))


def mix(a, b, t):
    return tuple(round(a[i] + (b[i] - a[i]) * t) for i in range(len(a)))


def ellipse(cx, cy, rx, ry):
    return lambda x, y: ((x - cx) / rx) ** 2 + ((y - cy) / ry) ** 2 <= 1


def rounded(x0, y0, x1, y1, r):
    def inside(x, y):
        if not (x0 <= x <= x1 and y0 <= y <= y1): return False
        cx, cy = min(max(x, x0 + r), x1 - r), min(max(y, y0 + r), y1 - r)
        return (x - cx) ** 2 + (y - cy) ** 2 <= r * r
    return inside


def lantern(c, cx, top, size, body=(214, 64, 44, 255), alpha=1.0):
    """A paper lantern hanging from `top`: a gold cap, a ribbed round body, a cap and a tassel."""
    rx, ry = size * 0.5, size * 0.42
    cy = top + size * 0.1 + ry
    gold = (240, 190, 80, round(255 * alpha))
    c.glow(cx, cy, size * 1.1, (255, 150, 60, 255), 0.35 * alpha)
    c.shape(rounded(cx - rx * 0.45, top, cx + rx * 0.45, top + size * 0.14, 1.5), (cx - rx, top, cx + rx, top + size * 0.14), gold)
    shade = lambda x, y: ellipse(cx, cy, rx, ry)(x, y)
    c.shape(shade, (cx - rx - 1, cy - ry - 1, cx + rx + 1, cy + ry + 1), body[:3] + (round(255 * alpha),))
    # lighter middle, ribs
    c.shape(ellipse(cx, cy, rx * 0.55, ry * 0.8), (cx - rx, cy - ry, cx + rx, cy + ry), (255, 150, 70, round(150 * alpha)))
    for k in (-0.6, 0, 0.6):
        c.shape(lambda x, y, k=k: ellipse(cx, cy, rx, ry)(x, y) and abs((x - cx) - k * rx * math.sqrt(max(0, 1 - ((y - cy) / ry) ** 2))) < 0.6,
                (cx - rx, cy - ry, cx + rx, cy + ry), (120, 30, 30, round(160 * alpha)))
    bottom = cy + ry
    c.shape(rounded(cx - rx * 0.35, bottom - 1, cx + rx * 0.35, bottom + size * 0.1, 1.5), (cx - rx, bottom - 1, cx + rx, bottom + size * 0.1), gold)
    c.shape(lambda x, y: abs(x - cx) < 0.8 and bottom + size * 0.1 <= y <= bottom + size * 0.32,
            (cx - 2, bottom, cx + 2, bottom + size * 0.34), (240, 170, 70, round(220 * alpha)))


def night():
    """720x1280 shown from 180x320: deep blue at the top to the game's background at the bottom, a few
    stars, hills at the foot."""
    c = Canvas(180, 320)
    top, middle, bottom = (34, 30, 70), (24, 26, 46), (20, 22, 30)
    for y in range(c.h):
        t = y / (c.h - 1)
        col = mix(top, middle, t / 0.55) if t < 0.55 else mix(middle, bottom, (t - 0.55) / 0.45)
        for x in range(c.w): c.px[y * c.w + x] = list(col) + [255]
    rnd = random.Random(7)
    for _ in range(70):
        x, y = rnd.uniform(0, 180), rnd.uniform(0, 200)
        c.glow(x, y, rnd.uniform(0.9, 1.8), (230, 236, 255, 255), rnd.uniform(0.5, 1.0) * (1 - y / 240))
    # two rows of hills at the foot, the far one lighter
    c.shape(lambda x, y: y > 294 - 6 * math.sin(x / 23 + 0.5) - 3 * math.sin(x / 9), (0, 280, 180, 320), (28, 30, 48, 255))
    c.shape(lambda x, y: y > 305 - 5 * math.sin(x / 31 + 2) - 2 * math.sin(x / 11), (0, 294, 180, 320), (16, 17, 26, 255))
    return c


def strip():
    """Two lanterns in each 150-pixel tile on a sagging string; the tile repeats across the picture."""
    tile, h, tiles = 150, 150, 4
    c = Canvas(tile * tiles, h)
    sag = lambda x: 14 + 16 * math.sin(math.pi * (x % tile) / tile)
    for t in range(tiles):
        ox = t * tile
        c.shape(lambda x, y: abs(y - sag(x)) < 0.7, (ox, 0, ox + tile, 34), (70, 60, 80, 255))
        for cx, drop, size, body in ((ox + 42, 18, 46, (200, 58, 48, 255)), (ox + 110, 40, 34, (222, 110, 40, 255))):
            top = sag(cx)
            c.shape(lambda x, y, cx=cx, top=top: abs(x - cx) < 0.6 and top <= y <= top + drop, (cx - 2, top, cx + 2, top + drop + 1), (90, 80, 90, 255))
            lantern(c, cx, top + drop, size, body, alpha=0.9)
    return c


def coin():
    c = Canvas(40, 40)
    c.shape(ellipse(20, 20, 18.5, 18.5), (0, 0, 40, 40), (196, 140, 30, 255))
    c.shape(ellipse(20, 19, 16, 16), (0, 0, 40, 40), (242, 201, 76, 255))
    c.shape(ellipse(20, 19, 11, 11), (0, 0, 40, 40), (255, 224, 120, 255))
    c.shape(rounded(17, 11, 23, 27, 2), (0, 0, 40, 40), (214, 160, 40, 255))
    return c


def switch():
    """The switch track: a white pill the settings tint green (on) or grey (off)."""
    c = Canvas(96, 48)
    c.shape(rounded(0.5, 0.5, 95.5, 47.5, 23.5), (0, 0, 96, 48), (255, 255, 255, 255))
    return c


def knob():
    c = Canvas(44, 44)
    c.glow(22, 24, 22, (0, 0, 0, 255), 0.5)
    c.shape(ellipse(22, 22, 18, 18), (0, 0, 44, 44), (250, 250, 252, 255))
    return c


def placeholder():
    """Shown until the news picture arrives: a dim panel with the outline of a lantern."""
    c = Canvas(300, 107, (22, 25, 35, 255))
    outline = lambda x, y: 0.82 <= ((x - 150) / 22) ** 2 + ((y - 56) / 20) ** 2 <= 1
    c.shape(outline, (120, 30, 180, 80), (70, 78, 100, 255))
    c.shape(rounded(141, 30, 159, 35, 1.5), (130, 28, 170, 37), (70, 78, 100, 255))
    c.shape(rounded(143, 76, 157, 81, 1.5), (130, 74, 170, 83), (70, 78, 100, 255))
    return c


def news():
    """The festival banner: a violet evening sky, a big moon, hills and a row of lanterns."""
    c = Canvas(600, 214)
    for y in range(c.h):
        col = mix((96, 52, 150), (190, 80, 120), y / (c.h - 1))
        for x in range(c.w): c.px[y * c.w + x] = list(col) + [255]
    c.glow(450, 70, 90, (255, 230, 180, 255), 0.5)
    c.shape(ellipse(450, 70, 42, 42), (400, 20, 500, 120), (255, 240, 200, 255))
    hills = lambda x, y: y > 170 - 22 * math.sin(x / 70) - 10 * math.sin(x / 23 + 1)
    c.shape(hills, (0, 130, 600, 214), (40, 24, 60, 255))
    sag = lambda x: 20 + 30 * math.sin(math.pi * x / 600)
    c.shape(lambda x, y: abs(y - sag(x)) < 1, (0, 15, 600, 56), (60, 30, 60, 255))
    for i, cx in enumerate(range(40, 600, 80)):
        size = 38 if i % 2 == 0 else 30
        lantern(c, cx, sag(cx) + 4, size)
    return c


def main():
    os.makedirs(COMMON, exist_ok=True)
    for name, make in (("night", night), ("lanterns", strip), ("coin", coin), ("switch", switch), ("knob", knob),
                       ("news_placeholder", placeholder)):
        make().png(os.path.join(COMMON, name + ".png"))
    news().png(os.path.join(WEB, "news.png"))


if __name__ == "__main__":
    main()
