#!/usr/bin/env python3
"""Writes the minimap pictures (bundles/map/minimaps/minimap_<scene>.png): a top-down view of each map scene's
level blocks, 256x256 RGBA, north (+z) up. Prints the world area each picture covers, the level's "miniMap" entry
({"picture": NAME, "world": [x, z, width, depth]}). Run it again after changing a level's blocks; commit the PNGs."""
import glob, json, math, os, struct, zlib

SIZE = 256
MARGIN = 2.0
HERE = os.path.dirname(os.path.abspath(__file__))
SCENES = os.path.join(HERE, "..", "bundles", "map", "scenes")
OUT = os.path.join(HERE, "..", "bundles", "map", "minimaps")
OUTSIDE = (18, 20, 26, 255)
DEFAULT = (0.55, 0.57, 0.6)


def png(pixels):
    raw = b"".join(b"\x00" + bytes(row) for row in pixels)
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", SIZE, SIZE, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def world_rect(blocks):
    xs, zs = [], []
    for b in blocks:
        (x, _, z), (sx, _, sz) = b["position"], b["size"]
        r = math.hypot(sx, sz) / 2 if b.get("yaw", 0) else None
        hx, hz = (r, r) if r else (sx / 2, sz / 2)
        xs += [x - hx, x + hx]
        zs += [z - hz, z + hz]
    x0, x1, z0, z1 = min(xs) - MARGIN, max(xs) + MARGIN, min(zs) - MARGIN, max(zs) + MARGIN
    side = max(x1 - x0, z1 - z0)  # square, so the picture keeps the world's proportions
    cx, cz = (x0 + x1) / 2, (z0 + z1) / 2
    return [cx - side / 2, cz - side / 2, side, side]


def top_at(blocks, x, z):
    """The highest block top over (x, z) and its colour, or none."""
    best = None
    for b in blocks:
        (bx, by, bz), (sx, sy, sz) = b["position"], b["size"]
        yaw = math.radians(b.get("yaw", 0))
        dx, dz = x - bx, z - bz
        lx = dx * math.cos(yaw) - dz * math.sin(yaw)
        lz = dx * math.sin(yaw) + dz * math.cos(yaw)
        if abs(lx) > sx / 2 or abs(lz) > sz / 2:
            continue
        top = by + sy / 2
        if best is None or top > best[0]:
            best = (top, b.get("color", DEFAULT))
    return best


def picture(blocks, rect):
    x0, z0, w, d = rect
    rows = []
    for py in range(SIZE):
        z = z0 + d * (SIZE - 0.5 - py) / SIZE  # row 0 is the north edge
        row = []
        for px in range(SIZE):
            x = x0 + w * (px + 0.5) / SIZE
            hit = top_at(blocks, x, z)
            if hit is None or px in (0, SIZE - 1) or py in (0, SIZE - 1):
                row += OUTSIDE
                continue
            top, (r, g, b) = hit
            # Floors dark, walls and crates lighter the higher they stand.
            shade = 0.45 + min(max(top, 0.0), 6.0) / 6.0 * 0.55
            row += [int(255 * min(1.0, c * shade + (0.12 if top > 0.5 else 0.0))) for c in (r, g, b)] + [255]
        rows.append(row)
    return png(rows)


def main():
    os.makedirs(OUT, exist_ok=True)
    for path in sorted(glob.glob(os.path.join(SCENES, "*.scene.json"))):
        scene = os.path.basename(path)[: -len(".scene.json")]
        with open(path, encoding="utf-8") as f:
            level = json.load(f).get("level")
        if not level or not level.get("blocks"):
            continue
        rect = world_rect(level["blocks"])
        name = "minimap_" + scene
        with open(os.path.join(OUT, name + ".png"), "wb") as f:
            f.write(picture(level["blocks"], rect))
        print(scene, json.dumps({"picture": name, "world": rect}))


if __name__ == "__main__":
    main()
