#!/usr/bin/env python3
"""Draws the game's application icon (the orange car on a night road) at the desktop's sizes.

Writes content/icons/app/kestrune-SIZE.png for 48, 64, 128, 256 and 512 pixels. Every shape is a signed
distance field, so each size is drawn sharp at its own resolution instead of scaled from another.
Run it again after changing the art: python3 build/make-icons.py
"""
import math
import os
import struct
import zlib

SIZES = (48, 64, 128, 256, 512)
OUT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "icons", "app")


def hexrgb(h):
    return tuple(int(h[i:i + 2], 16) / 255.0 for i in (0, 2, 4))


def rbox(px, py, cx, cy, hw, hh, r):
    qx, qy = abs(px - cx) - hw + r, abs(py - cy) - hh + r
    return math.hypot(max(qx, 0.0), max(qy, 0.0)) + min(max(qx, qy), 0.0) - r


def circle(px, py, cx, cy, r):
    return math.hypot(px - cx, py - cy) - r


def convex(px, py, pts):
    """Distance to a convex polygon given counter-clockwise in y-down space (edges' outward normals)."""
    d = -1e9
    n = len(pts)
    for i in range(n):
        x0, y0 = pts[i]
        x1, y1 = pts[(i + 1) % n]
        ex, ey = x1 - x0, y1 - y0
        ln = math.hypot(ex, ey)
        nx, ny = ey / ln, -ex / ln
        d = max(d, (px - x0) * nx + (py - y0) * ny)
    return d


def segment(px, py, ax, ay, bx, by, r):
    bax, bay = bx - ax, by - ay
    h = max(0.0, min(1.0, ((px - ax) * bax + (py - ay) * bay) / (bax * bax + bay * bay)))
    return math.hypot(px - ax - bax * h, py - ay - bay * h) - r


# The art in unit coordinates (0..1, y down), back to front: (distance function, colour).
BODY, GLASS, TYRE, HUB = hexrgb("ff8a1f"), hexrgb("a8dcff"), hexrgb("1c2033"), hexrgb("c9cdea")
SHAPES = [
    (lambda x, y: rbox(x, y, 0.5, 0.80, 0.5, 0.12, 0.0), hexrgb("262b3b")),             # road
    (lambda x, y: rbox(x, y, 0.5, 0.695, 0.5, 0.012, 0.0), hexrgb("3a4158")),           # kerb line
]
for i in range(4):                                                                       # centre dashes
    cx = 0.14 + i * 0.25
    SHAPES.append((lambda x, y, cx=cx: rbox(x, y, cx, 0.84, 0.07, 0.014, 0.012), hexrgb("e8ecff")))
for i, (y0, x0, x1) in enumerate(((0.43, 0.05, 0.20), (0.52, 0.02, 0.17), (0.61, 0.06, 0.19))):  # speed lines
    SHAPES.append((lambda x, y, y0=y0, x0=x0, x1=x1: segment(x, y, x0, y0, x1, y0, 0.018), hexrgb("7f93ff")))
SHAPES += [
    (lambda x, y: convex(x, y, [(0.36, 0.50), (0.42, 0.33), (0.66, 0.33), (0.76, 0.50)]), BODY),   # cabin
    (lambda x, y: rbox(x, y, 0.545, 0.56, 0.32, 0.095, 0.07), BODY),                               # body
    (lambda x, y: convex(x, y, [(0.41, 0.49), (0.455, 0.37), (0.545, 0.37), (0.545, 0.49)]), GLASS),
    (lambda x, y: convex(x, y, [(0.575, 0.49), (0.575, 0.37), (0.645, 0.37), (0.715, 0.49)]), GLASS),
    (lambda x, y: rbox(x, y, 0.545, 0.525, 0.28, 0.012, 0.012), hexrgb("ffb35c")),                # shine
    (lambda x, y: rbox(x, y, 0.845, 0.545, 0.028, 0.022, 0.015), hexrgb("ffe08a")),               # lamp
    (lambda x, y: circle(x, y, 0.37, 0.665, 0.085), TYRE),
    (lambda x, y: circle(x, y, 0.72, 0.665, 0.085), TYRE),
    (lambda x, y: circle(x, y, 0.37, 0.665, 0.04), HUB),
    (lambda x, y: circle(x, y, 0.72, 0.665, 0.04), HUB),
]
TOP, BOTTOM = hexrgb("3d52c4"), hexrgb("161c45")


def render(size):
    px = 1.0 / size
    rows = []
    for j in range(size):
        y = (j + 0.5) * px
        row = bytearray([0])
        for i in range(size):
            x = (i + 0.5) * px
            # The tile: a rounded square with a night gradient.
            tile = min(1.0, max(0.0, 0.5 - rbox(x, y, 0.5, 0.5, 0.47, 0.47, 0.16) / px))
            if tile <= 0.0:
                row += b"\0\0\0\0"
                continue
            c = [TOP[k] + (BOTTOM[k] - TOP[k]) * y for k in range(3)]
            for f, col in SHAPES:
                d = f(x, y)
                if d > px:
                    continue
                a = min(1.0, max(0.0, 0.5 - d / px))
                if a > 0.0:
                    c = [c[k] + (col[k] - c[k]) * a for k in range(3)]
            # Shapes stop at the tile's edge: the road runs to the border and is cut by the corners.
            row += bytes(int(round(v * 255)) for v in c) + bytes([int(round(tile * 255))])
        rows.append(bytes(row))
    return b"".join(rows)


def png(size, raw):
    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)
    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def main():
    os.makedirs(OUT, exist_ok=True)
    for s in SIZES:
        with open(os.path.join(OUT, f"kestrune-{s}.png"), "wb") as f:
            f.write(png(s, render(s)))
        print(f"kestrune-{s}.png")


if __name__ == "__main__":
    main()
