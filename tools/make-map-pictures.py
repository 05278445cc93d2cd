#!/usr/bin/env python3
"""Draws the sample map's pictures (hex cells, fog, objects, the carriage, the fog stamp) into content/maps/.

Plain Python (zlib + struct): run it again after changing a shape. Cells are pointed-top hexagons 148 x 196
pixels, the layout's cell at 100 pixels per unit."""
import math, os, struct, zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "content", "maps")

def png(path, w, h, pixel):
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            r, g, b, a = pixel(x + 0.5, y + 0.5)
            rows += bytes((clamp(r), clamp(g), clamp(b), clamp(a)))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(os.path.join(OUT, path), "wb") as f:
        f.write(data)

def clamp(v):
    return max(0, min(255, int(round(v))))

def hex_distance(x, y, w=148, h=196):
    """Signed distance-like value: > 0 inside the pointed-top hexagon (vertical sides, points top and bottom)."""
    cx, cy = x - w / 2, y - h / 2
    ax, ay = abs(cx), abs(cy)
    side = w / 2 - ax
    # the slanted edges run from (w/2, h/4) to (0, h/2)
    slope = (h / 4) / (w / 2)
    slant = (h / 2 - ay - slope * ax) / math.hypot(1, slope)
    return min(side, slant)

def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))

def noise(x, y):
    return (math.sin(x * 12.9898 + y * 78.233) * 43758.5453) % 1.0

def hex_tile(fill, border, detail=None):
    def pixel(x, y):
        d = hex_distance(x, y)
        if d < -0.5:
            return (0, 0, 0, 0)
        alpha = 255 * min(1, d + 0.5)
        c = fill
        if d < 5:
            c = border
        else:
            c = mix(fill, (fill[0] * 0.85, fill[1] * 0.85, fill[2] * 0.85), noise(x // 6, y // 6) * 0.6)
        if detail:
            c = detail(x, y, c)
        return (*c, alpha)
    return pixel

def disc(cx, cy, r, x, y):
    return r - math.hypot(x - cx, y - cy)

def boulder(cx, cy, r, seed, x, y):
    """A lumpy stone: its rim wobbles with the angle; returns (inside depth 0..1, facet shade 0..1) or None."""
    dx, dy = (x - cx) / r, (y - cy) / (r * 0.8)
    a = math.atan2(dy, dx)
    rim = 1 + 0.10 * math.sin(3 * a + seed) + 0.06 * math.sin(5 * a + 2 * seed) + 0.04 * math.sin(9 * a + seed)
    d = math.hypot(dx, dy) / rim
    if d >= 1:
        return None
    # A dome lit from the top-left, cut into flat facets by angle so it reads as chipped stone.
    facet = math.floor((a + math.pi) / (math.pi / 4) + seed) % 8
    h = math.sqrt(max(0, 1 - d * d))
    nx, ny = dx * (1 - h), dy * (1 - h)
    light = 0.55 + 0.45 * (-(nx * 0.7 + ny * 0.7) + h * 0.5) + (facet % 3 - 1) * 0.06
    return d, max(0, min(1, light))

def rock(x, y, c):
    # Shadow on the grass, the big stone, a small stone leaning on it.
    if ((x - 78) / 54) ** 2 + ((y - 136) / 16) ** 2 < 1:
        c = mix(c, (30, 45, 30), 0.55)
    for cx, cy, r, seed in ((70, 108, 46, 0.7), (108, 130, 20, 2.1)):
        stone = boulder(cx, cy, r, seed, x, y)
        if stone is None:
            continue
        d, light = stone
        base = mix((88, 84, 80), (196, 190, 176), light)
        # Speckles and a crack across the big stone; a dark rim outlines it.
        base = mix(base, (70, 66, 62), noise(x // 3, y // 3) * 0.25)
        if r > 30 and abs((x - cx) * 0.6 - (y - cy) + 6 * math.sin(x * 0.3)) < 1.4 and d < 0.8:
            base = (64, 60, 58)
        if d > 0.9:
            base = mix(base, (46, 44, 44), (d - 0.9) * 10)
        c = base
    return c

def gate(x, y, c):
    if 30 < x < 118 and 60 < y < 150:
        plank = int((x - 30) // 18)
        wood = (130 + plank % 2 * 15, 85, 45)
        if 95 < y < 105 or 125 < y < 135:
            return (70, 60, 60)
        return wood
    return c

def portal(x, y):
    d = math.hypot(x - 60, y - 60)
    if d > 56:
        return (0, 0, 0, 0)
    t = d / 56
    swirl = 0.5 + 0.5 * math.sin(d * 0.3 - math.atan2(y - 60, x - 60) * 3)
    return (*mix((255, 217, 102), (120, 60, 200), t * 0.7 + swirl * 0.3), 255 * min(1, (56 - d) / 3))

def chest(x, y):
    if not (14 < x < 106 and 30 < y < 100):
        return (0, 0, 0, 0)
    if 14 < x < 106 and 30 < y < 56:
        c = (150, 95, 40)
    else:
        c = (120, 70, 30)
    if 54 < x < 66 and 46 < y < 66:
        c = (255, 217, 102)
    if x < 18 or x > 102 or y < 34 or y > 96 or 54 <= y <= 57:
        c = (60, 40, 20)
    return (*c, 255)

def signpost(x, y):
    if 55 < x < 65 and 40 < y < 112:
        return (110, 75, 40, 255)
    if 18 < x < 102 and 18 < y < 52:
        edge = x < 22 or x > 98 or y < 22 or y > 48
        return (*((70, 45, 25) if edge else (190, 150, 95)), 255)
    return (0, 0, 0, 0)

def carriage(x, y):
    # a small carriage seen from above: gold body, blue roof, dark wheels
    if disc(28, 82, 13, x, y) > 0 or disc(82, 82, 13, x, y) > 0:
        return (40, 40, 50, 255)
    if 14 < x < 96 and 28 < y < 80:
        c = (60, 120, 216) if y < 52 else (255, 217, 102)
        if x < 18 or x > 92 or y < 32 or y > 76:
            c = (30, 40, 70)
        return (*c, 255)
    return (0, 0, 0, 0)

def fog(x, y):
    d = hex_distance(x, y)
    if d < -0.5:
        return (0, 0, 0, 0)
    n = noise(x // 9, y // 9)
    return (*mix((40, 52, 74), (62, 74, 98), n), 255 * min(1, d + 0.5))

def stamp(x, y):
    # the fog stamp: an opaque oval that fades at its rim (alpha under 0.2 leaves the fog in place)
    dx, dy = (x - 20) / 20, (y - 32) / 32
    d = math.hypot(dx, dy)
    return (255, 255, 255, 255 * max(0, min(1, (1.05 - d) * 3)))

if __name__ == "__main__":
    os.makedirs(OUT, exist_ok=True)
    png("ground.png", 148, 196, hex_tile((92, 130, 88), (60, 86, 58)))
    png("path.png", 148, 196, hex_tile((150, 130, 95), (105, 90, 65)))
    png("rock.png", 148, 196, hex_tile((92, 130, 88), (60, 86, 58), rock))
    png("gate.png", 148, 196, hex_tile((92, 130, 88), (60, 86, 58), gate))
    png("fog.png", 148, 196, fog)
    png("portal.png", 120, 120, portal)
    png("chest.png", 120, 120, chest)
    png("signpost.png", 120, 120, signpost)
    png("carriage.png", 110, 100, carriage)
    png("pattern.png", 40, 64, stamp)
