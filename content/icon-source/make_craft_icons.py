#!/usr/bin/env python3
"""Writes the craft slot icons (bundles/settings/icons/icon_craft_<ID>.png): 32x32 RGBA, a rounded
tile in a colour per craft with a light frame. Run it again after changing it; commit the PNGs."""
import os, struct, zlib, hashlib

CRAFTS = ["BOW", "HYPER_STEALTH", "INFRARED_SENSOR", "SNIPER_RIFLE", "TASER_GUN", "SELF_DESTRUCTS_DRONE",
          "EXPLOSION_MINE", "JUMP_SHOES", "FLAME_THROWER", "WIRE_HOOK", "ATTACK_SHIELD", "FLAMMABLE_GAS",
          "MORPHINE", "FLUOROSCOPE", "LUCKYBOX_BUFF", "BOW_MARKS_MAN", "FLAME_THROWER_PILLAR",
          "HYPER_STEALTH_REDEEM", "SNIPER_RIFLE_RAPID", "ATTACK_SHIELD_HEAL", "BOW_FLAME", "GRENADE", "RC_CAR",
          "REMOTE_MINE", "PULSE_ARROW", "LIGHT_BALL", "TRACKING_DART", "VIAGRA", "TOE_POPPER", "EMP_DRONE"]
SIZE = 32

def png(pixels):
    raw = b"".join(b"\x00" + bytes(row) for row in pixels)
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))

def icon(name):
    h = hashlib.sha256(name.encode()).digest()
    base = (60 + h[0] % 160, 60 + h[1] % 160, 60 + h[2] % 160)
    rows = []
    for y in range(SIZE):
        row = []
        for x in range(SIZE):
            corner = min(x, SIZE - 1 - x) + min(y, SIZE - 1 - y) < 3
            frame = x in (1, SIZE - 2) or y in (1, SIZE - 2)
            if corner: row += [0, 0, 0, 0]
            elif frame: row += [235, 235, 235, 255]
            else: row += [*base, 255]
        rows.append(row)
    return png(rows)

out = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "bundles", "settings", "icons")
for c in CRAFTS:
    with open(os.path.join(out, "icon_craft_" + c + ".png"), "wb") as f:
        f.write(icon(c))
