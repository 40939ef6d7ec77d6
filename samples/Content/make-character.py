#!/usr/bin/env python3
"""Draws the sample character's atlas (Sources/Product/Skeleton/hero/hero_atlas.png): body, head, arm and leg parts."""
import struct, zlib, os

W = H = 128
px = [[(0, 0, 0, 0)] * W for _ in range(H)]

def fill(x0, y0, w, h, inside, colour):
    for y in range(y0, y0 + h):
        for x in range(x0, x0 + w):
            u, v = (x - x0 + 0.5) / w, (y - y0 + 0.5) / h
            c = inside(u, v)
            if c:
                px[y][x] = c if isinstance(c, tuple) else colour

def rounded(r):
    def f(u, v):
        dx, dy = max(0, abs(u - 0.5) - (0.5 - r)), max(0, abs(v - 0.5) - (0.5 - r))
        return dx * dx + dy * dy <= r * r
    return f

def head(u, v):
    if (u - 0.5) ** 2 + (v - 0.5) ** 2 > 0.25: return None
    if ((u - 0.33) ** 2 + (v - 0.42) ** 2 < 0.006) or ((u - 0.67) ** 2 + (v - 0.42) ** 2 < 0.006): return (20, 20, 40, 255)
    if 0.35 < u < 0.65 and 0.66 < v < 0.72: return (160, 40, 40, 255)
    return True

fill(0, 0, 40, 60, rounded(0.25), (40, 110, 220, 255))     # body
fill(40, 0, 40, 40, head, (250, 210, 170, 255))            # head
fill(80, 0, 12, 40, rounded(0.45), (240, 140, 30, 255))    # arm
fill(96, 0, 14, 44, rounded(0.4), (70, 70, 80, 255))       # leg

raw = b"".join(b"\0" + bytes(c for p in row for c in p) for row in px)
def chunk(t, d): return struct.pack(">I", len(d)) + t + d + struct.pack(">I", zlib.crc32(t + d) & 0xffffffff)
png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", W, H, 8, 6, 0, 0, 0)) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")
out = os.path.join(os.path.dirname(os.path.abspath(__file__)), "Sources/Product/Skeleton/hero/hero_atlas.png")
open(out, "wb").write(png)
