#!/usr/bin/env python3
"""Draws the hall hero's face (content/ui/hall/face.png, 32x32 RGBA): skin, hair, eyes and a smile.
Run: python3 tools/make_hero_face.py [OUT]. Made by this script, so it carries the project's licence."""
import struct, sys, zlib

OUT = sys.argv[1] if len(sys.argv) > 1 else "content/ui/hall/face.png"
W = H = 32
SKIN, HAIR, EYE, MOUTH = (232, 195, 158, 255), (92, 58, 32, 255), (30, 36, 52, 255), (170, 70, 60, 255)

def pixel(x, y):
    if y < 9 or (y < 14 and (x < 4 or x > 27)):
        return HAIR
    if 13 <= y <= 16 and (8 <= x <= 11 or 20 <= x <= 23):
        return EYE
    if 22 <= y <= 24 and 10 <= x <= 21 and (y == 24 or x in (10, 11, 20, 21)):
        return MOUTH
    return SKIN

rows = b"".join(b"\0" + b"".join(struct.pack("4B", *pixel(x, y)) for x in range(W)) for y in range(H))

def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(rows, 9)) + chunk(b"IEND", b"")
with open(OUT, "wb") as f:
    f.write(png)
print(f"{OUT}: {W}x{H}")
