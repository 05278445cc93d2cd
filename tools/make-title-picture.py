#!/usr/bin/env python3
"""Draws the loading screen's title picture (content/res/internal/prefab/ui/login/title.png): a marsh at
dusk in a gold frame: the sky's gradient with stars and a moon, hills, reeds and mist on still water.
The word "Mirefen" is the screen's own text, drawn over the picture. Plain Python (zlib + struct)."""
import math, os, struct, zlib

OUT = os.path.join(os.path.dirname(__file__), "..", "content", "res", "internal", "prefab", "ui", "login", "title.png")
W, H = 960, 360

def png(path, w, h, pixel):
    rows = bytearray()
    for y in range(h):
        rows.append(0)
        for x in range(w):
            rows += bytes(max(0, min(255, int(round(v)))) for v in pixel(x + 0.5, y + 0.5))
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", w, h, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(path, "wb") as f:
        f.write(data)

def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))

def noise(x, y):
    return (math.sin(x * 12.9898 + y * 78.233) * 43758.5453) % 1.0

HORIZON = 240
SKY_TOP, SKY_LOW = (16, 26, 52), (92, 70, 110)
MOON = (720, 92, 34)

def hill(x, base, amp, f1, f2, phase):
    return base - amp * (0.6 * math.sin(x * f1 + phase) + 0.4 * math.sin(x * f2 + 2 * phase))

def scene(x, y):
    # Sky, moon and its glow, stars.
    c = mix(SKY_TOP, SKY_LOW, (y / HORIZON) ** 1.6)
    d = math.hypot(x - MOON[0], y - MOON[1])
    c = mix(c, (255, 226, 160), 0.35 * math.exp(-(d / 120) ** 2))
    if d < MOON[2]:
        c = mix((250, 236, 196), (220, 200, 160), (x - MOON[0] + y - MOON[1]) / (2 * MOON[2]) + 0.5)
    elif y < HORIZON - 40 and noise(x // 2, y // 2) > 0.996:
        c = (235, 235, 250)
    # Far and near hills.
    if y > hill(x, 200, 26, 0.011, 0.027, 0.4):
        c = mix((44, 52, 86), (58, 66, 100), noise(x // 7, y // 7) * 0.4)
    if y > hill(x, 226, 18, 0.017, 0.041, 1.9):
        c = mix((30, 46, 58), (38, 56, 66), noise(x // 5, y // 5) * 0.5)
    # Still water below the horizon: the sky mirrored, rippled, darker.
    if y > HORIZON:
        my = 2 * HORIZON - y + 3 * math.sin(x * 0.09 + y * 0.7)
        r = mix(SKY_TOP, SKY_LOW, (max(0, my) / HORIZON) ** 1.6)
        mx = x + 2 * math.sin(y * 0.8)
        if math.hypot(mx - MOON[0], my - MOON[1]) < MOON[2] * 1.1 and noise(x // 3, y) > 0.35:
            r = (200, 186, 150)
        c = mix(r, (12, 20, 34), 0.35 + (y - HORIZON) / (H - HORIZON) * 0.3)
    # Reeds at both sides: thin dark stalks with heads.
    for base, spread in ((60, 160), (W - 60, 180)):
        if abs(x - base) < spread:
            k = int((x - base + spread) // 9)
            sx = base - spread + k * 9 + 4 + 3 * noise(k, 1)
            top = 300 - 90 * noise(k, 2) * (1 - abs(x - base) / spread)
            lean = (y - 330) * 0.08 * (noise(k, 3) - 0.5)
            if abs(x - sx - lean) < 1.3 and top < y < 340:
                c = (14, 22, 24)
            if abs(x - sx - lean) < 3 and top - 14 < y < top:
                c = (60, 40, 28)
    # Mist drifting over the water line.
    mist = math.exp(-((y - 250) / 22) ** 2) * (0.35 + 0.3 * math.sin(x * 0.013 + 1.2))
    c = mix(c, (200, 210, 224), mist * 0.5)
    return c

def pixel(x, y):
    # A rounded gold frame with a dark inner line; outside the corners transparent.
    r = 22
    cx, cy = min(max(x, r), W - r), min(max(y, r), H - r)
    edge = r - math.hypot(x - cx, y - cy)
    if edge < -0.5:
        return (0, 0, 0, 0)
    alpha = 255 * min(1, edge + 0.5)
    inset = min(x, y, W - x, H - y)
    if inset < 8 or edge < 8:
        shade = 0.75 + 0.25 * math.sin(inset * 0.6)
        return (*mix((120, 90, 30), (232, 196, 96), shade), alpha)
    if inset < 11 or edge < 11:
        return (20, 16, 10, alpha)
    return (*scene(x, y), alpha)

if __name__ == "__main__":
    png(OUT, W, H, pixel)
    print("wrote " + os.path.normpath(OUT))
