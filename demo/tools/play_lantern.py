#!/usr/bin/env python3
"""Writes the Play view's lantern (lantern.png, 64 x 80): a glowing red paper lantern with gold caps
and a tassel. Run from the repository root: python3 demo/tools/play_lantern.py"""
import math
import pngfile

OUT = "demo/Assets/UI/Prefabs/Game/Play/lantern.png"
W, H = 64, 80
GOLD, DARK_GOLD, RIB = (242, 201, 76), (170, 120, 40), (150, 30, 30)


def colour(x, y):
    cx = W / 2
    if 4 <= y < 12 and abs(x - cx) < 14: return GOLD if y > 5 else DARK_GOLD  # top cap
    if 0 <= y < 4 and abs(x - cx) < 2: return DARK_GOLD                     # the hook
    if 60 <= y < 66 and abs(x - cx) < 12: return GOLD                        # bottom cap
    if 66 <= y < 78 and abs(x - cx) < 2 + (y - 66) / 4: return (220, 60, 50)  # tassel
    # the body: an ellipse, brighter towards its middle where the flame glows
    ex, ey = (x - cx) / 29, (y - 36) / 25
    d = ex * ex + ey * ey
    if d > 1: return None
    if any(abs(x - (cx + k * 29 * math.sqrt(max(0.0, 1 - ey * ey)))) < 0.9 for k in (-0.5, 0, 0.5)): return RIB
    glow = 1 - math.sqrt(d)
    return (min(255, int(200 + 55 * glow)), int(40 + 150 * glow * glow), int(30 + 40 * glow * glow))


def png(rgba):
    return pngfile.encode(rgba, W, H)


def main():
    px = bytearray(W * H * 4)
    for y in range(H):
        for x in range(W):
            c = colour(x + 0.5, y + 0.5)
            if c: px[(y * W + x) * 4:(y * W + x) * 4 + 4] = bytes(c) + b"\xff"
    with open(OUT, "wb") as f:
        f.write(png(bytes(px)))


main()
