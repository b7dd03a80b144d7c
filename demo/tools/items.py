#!/usr/bin/env python3
"""Writes the demo's item table, demo/Lua/database/item.lua: every colour, material and kind of
lantern once (25 x 10 x 12 = 3000 items), named in English, Simplified and Traditional Chinese.
Rarity and price come from a fixed pseudo-random sequence, so every run writes the same file.
Run from the repository root: python3 demo/tools/items.py"""
import os, sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from lantern_icons import ICONS

OUT = "demo/Lua/database/item.lua"
FIRST_ID = 1001

# (en, zh, hk, tint of the picture)
COLOURS = [
    ("Amber", "琥珀", "琥珀", "E0A030"), ("Crimson", "绯红", "緋紅", "D23A4A"), ("Vermilion", "朱红", "朱紅", "E4572E"),
    ("Rose", "玫瑰", "玫瑰", "F07FA0"), ("Coral", "珊瑚", "珊瑚", "FF8A65"), ("Golden", "金色", "金色", "F2C94C"),
    ("Lemon", "柠檬", "檸檬", "F4E46A"), ("Emerald", "翡翠", "翡翠", "3FBF7F"), ("Mint", "薄荷", "薄荷", "9BE3C4"),
    ("Teal", "青绿", "青綠", "2BA6A0"), ("Azure", "蔚蓝", "蔚藍", "4FA3F7"), ("Sapphire", "宝蓝", "寶藍", "3D5AD8"),
    ("Indigo", "靛蓝", "靛藍", "5B4BC4"), ("Violet", "紫罗兰", "紫羅蘭", "9B6BE8"), ("Plum", "梅紫", "梅紫", "A8507E"),
    ("Lilac", "丁香", "丁香", "C8A8E8"), ("Ivory", "象牙", "象牙", "F4EBD0"), ("Pearl", "珍珠", "珍珠", "E8E4F0"),
    ("Silver", "银色", "銀色", "B8C0CC"), ("Ash", "烟灰", "煙灰", "8A8F99"), ("Ebony", "乌木", "烏木", "6B5A50"),
    ("Cinnamon", "肉桂", "肉桂", "C07840"), ("Peach", "蜜桃", "蜜桃", "FFB88A"), ("Snow", "雪白", "雪白", "FFFFFF"),
    ("Midnight", "午夜", "午夜", "4A5A90"),
]

MATERIALS = [
    ("Paper", "纸", "紙"), ("Silk", "丝", "絲"), ("Glass", "玻璃", "玻璃"), ("Bamboo", "竹", "竹"), ("Jade", "玉", "玉"),
    ("Bronze", "铜", "銅"), ("Porcelain", "瓷", "瓷"), ("Lacquer", "漆", "漆"), ("Crystal", "水晶", "水晶"), ("Iron", "铁", "鐵"),
]

# (en, zh, hk, picture), in the order of the pictures on the sheet
KINDS = [
    ("Lantern", "灯笼", "燈籠"), ("Palace Lantern", "宫灯", "宮燈"), ("Sky Lantern", "孔明灯", "孔明燈"),
    ("River Lantern", "河灯", "河燈"), ("Lotus Lantern", "莲花灯", "蓮花燈"), ("Rabbit Lantern", "兔子灯", "兔子燈"),
    ("Fish Lantern", "鱼灯", "魚燈"), ("Dragon Lantern", "龙灯", "龍燈"), ("Star Lantern", "星灯", "星燈"),
    ("Moon Lantern", "月亮灯", "月亮燈"), ("Gourd Lantern", "葫芦灯", "葫蘆燈"), ("Storm Lantern", "风灯", "風燈"),
]
assert len(KINDS) == len(ICONS), "one picture per kind"

# rarity: (weight in 100, price of the first upgrade: base + 0..4 steps of 10)
RARITIES = {1: (55, 40), 2: (28, 90), 3: (13, 200), 4: (4, 500)}


def sequence(seed=20261224):
    """xorshift32: the same numbers on every machine and Python version."""
    x = seed
    while True:
        x ^= (x << 13) & 0xFFFFFFFF
        x ^= x >> 17
        x ^= (x << 5) & 0xFFFFFFFF
        yield x


def rarity(roll):
    for r, (weight, _) in RARITIES.items():
        if roll < weight: return r
        roll -= weight
    raise AssertionError("weights must add up to 100")


def items():
    numbers = sequence()
    count = len(COLOURS) * len(MATERIALS) * len(KINDS)
    for i in range(count):
        # the kind changes fastest and each kind starts the colours at another place, so neighbours
        # in the grid differ in both; every (colour, material, kind) still comes once
        kind, block = i % len(KINDS), i // len(KINDS)
        material, colour = block % len(MATERIALS), (block // len(MATERIALS) + 7 * kind) % len(COLOURS)
        c, m, k = COLOURS[colour], MATERIALS[material], KINDS[kind]
        n = next(numbers)
        r = rarity(n % 100)
        yield {
            "id": FIRST_ID + i,
            "name": (f"{c[0]} {m[0]} {k[0]}", c[1] + m[1] + k[1], c[2] + m[2] + k[2]),
            "icon": ICONS[kind],
            "tint": c[3],
            "rarity": r,
            "price": RARITIES[r][1] + (n >> 8) % 5 * 10,
        }


def check(all_items):
    names = {it["name"][0] for it in all_items}
    assert len(names) == len(all_items), "every name once"


def lua():
    lines = ["-- The lanterns: a data table written by demo/tools/items.py (do not edit by hand).",
             "-- Packed as the loose file luabytes_database_item.lua.bytes, not into a bundle.",
             "-- icon: a slice of UI/Prefabs/Game/Collection/lanterns.png; tint: its colour (RRGGBB);",
             "-- price: the coins of the first upgrade.",
             "return {"]
    all_items = list(items())
    check(all_items)
    for it in all_items:
        en, zh, hk = it["name"]
        lines.append(f'    {{ id = {it["id"]}, name = {{ en = "{en}", zh = "{zh}", hk = "{hk}" }}, icon = "{it["icon"]}", '
                     f'tint = "{it["tint"]}", rarity = {it["rarity"]}, price = {it["price"]} }},')
    lines.append("}")
    return "\n".join(lines) + "\n"


if __name__ == "__main__":
    with open(OUT, "w", encoding="utf-8") as f: f.write(lua())
