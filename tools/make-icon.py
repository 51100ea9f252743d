#!/usr/bin/env python3
"""Draws the game's icon (content/icon.png, 256x256 RGBA): a robot's head with a glowing visor on
a dark rounded tile with a blue rim. Shapes are distance functions, sampled 4x4 per pixel for
smooth edges. Run it again after changing the drawing: python3 tools/make-icon.py"""
import math, os, struct, zlib

N = 256
NAVY = (18, 23, 33); NAVY2 = (30, 40, 58); BLUE = (46, 133, 250); GLOW = (150, 215, 255)
STEEL = (200, 206, 216); STEEL2 = (128, 136, 152); DARK = (10, 14, 22)

def box(px, py, cx, cy, hw, hh, r):
    qx, qy = abs(px - cx) - hw + r, abs(py - cy) - hh + r
    return math.hypot(max(qx, 0), max(qy, 0)) + min(max(qx, qy), 0) - r

def circle(px, py, cx, cy, r):
    return math.hypot(px - cx, py - cy) - r

def mix(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(3))

def shade(x, y):
    """Colour and coverage of one sample point (0..N)."""
    tile = box(x, y, 128, 128, 124, 124, 44)
    if tile > 0: return None
    col = mix(NAVY2, NAVY, y / N)
    if tile > -9: col = BLUE                                   # the rim
    # antenna
    if box(x, y, 128, 50, 5, 18, 3) < 0: col = STEEL2
    if circle(x, y, 128, 34, 11) < 0: col = GLOW
    # ears
    if box(x, y, 56, 136, 12, 26, 6) < 0 or box(x, y, 200, 136, 12, 26, 6) < 0: col = STEEL2
    # head
    head = box(x, y, 128, 140, 66, 62, 22)
    if head < 0:
        col = mix(STEEL, STEEL2, max(0.0, (y - 90) / 130))
        if head > -5: col = mix(col, DARK, 0.35)
    # visor: a dark band with a glowing slit
    if box(x, y, 128, 124, 50, 17, 12) < 0:
        col = DARK
        if box(x, y, 128, 124, 40, 5, 5) < 0: col = GLOW
        elif box(x, y, 128, 124, 44, 9, 8) < 0: col = mix(DARK, BLUE, 0.6)
    # mouth grille
    if box(x, y, 128, 176, 34, 9, 4) < 0:
        col = DARK
        if any(abs(x - gx) < 2.5 for gx in (106, 120, 136, 150)): col = STEEL2
    return col

rows = []
for py in range(N):
    row = bytearray([0])
    for px in range(N):
        acc = [0.0, 0.0, 0.0]; cover = 0
        for sy in range(4):
            for sx in range(4):
                c = shade(px + (sx + 0.5) / 4, py + (sy + 0.5) / 4)
                if c is None: continue
                cover += 1
                for i in range(3): acc[i] += c[i]
        if cover == 0: row += bytes(4); continue
        row += bytes(int(round(acc[i] / cover)) for i in range(3)) + bytes([int(round(255 * cover / 16))])
    rows.append(bytes(row))

def chunk(kind, data):
    return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xffffffff)

png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", N, N, 8, 6, 0, 0, 0)) \
    + chunk(b"IDAT", zlib.compress(b"".join(rows), 9)) + chunk(b"IEND", b"")
out = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "icon.png")
with open(out, "wb") as f: f.write(png)
print(f"{os.path.normpath(out)}: {len(png)} bytes")
