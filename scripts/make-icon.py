#!/usr/bin/env python3
"""Draws the game's icon (a ball over a ring of the tower, on a sky tile) as a PNG, with no image library.

Usage: make-icon.py OUT.png [SIZE]
"""
import math
import struct
import sys
import zlib


def lerp(a, b, t):
    return tuple(a[i] + (b[i] - a[i]) * t for i in range(len(a)))


def sample(x, y):
    """Colour (r, g, b, a) at a point of the unit tile, y down."""
    # Rounded tile.
    r = 0.18
    dx = max(abs(x - 0.5) - (0.5 - r), 0.0)
    dy = max(abs(y - 0.5) - (0.5 - r), 0.0)
    if dx * dx + dy * dy > r * r:
        return (0.0, 0.0, 0.0, 0.0)
    col = lerp((0.36, 0.62, 0.95), (0.72, 0.86, 1.0), y)
    # The tower's pole.
    if abs(x - 0.5) < 0.07 and y > 0.30:
        col = lerp((0.93, 0.93, 0.97), (0.78, 0.80, 0.88), (x - 0.43) / 0.14)
    # A ring seen from above the horizon: an elliptic band with a gap on the right.
    ex, ey = (x - 0.5) / 0.40, (y - 0.72) / 0.13
    d = ex * ex + ey * ey
    ang = math.degrees(math.atan2(ey, ex)) % 360
    in_gap = 330 <= ang or ang <= 20
    if d <= 1.0 and not in_gap:
        top = (0.98, 0.45, 0.35) if ang > 180 else (0.86, 0.30, 0.25)
        col = top if abs(x - 0.5) >= 0.07 or ang < 180 else col
        if d <= 0.18:
            col = (0.93, 0.93, 0.97)
    # The ball with a highlight.
    bx, by, br = x - 0.56, y - 0.36, 0.15
    if bx * bx + by * by <= br * br:
        h = max(0.0, 1.0 - math.hypot(bx + 0.05, by + 0.05) / 0.12)
        col = lerp((1.0, 0.78, 0.16), (1.0, 0.98, 0.85), h * h)
    return col + (1.0,)


def main():
    out = sys.argv[1]
    size = int(sys.argv[2]) if len(sys.argv) > 2 else 256
    ss = 3
    rows = bytearray()
    for py in range(size):
        rows.append(0)
        for px in range(size):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(ss):
                for sx in range(ss):
                    c = sample((px + (sx + 0.5) / ss) / size, (py + (sy + 0.5) / ss) / size)
                    acc[0] += c[0] * c[3]
                    acc[1] += c[1] * c[3]
                    acc[2] += c[2] * c[3]
                    acc[3] += c[3]
            a = acc[3] / (ss * ss)
            rgb = [acc[i] / acc[3] if acc[3] > 0 else 0.0 for i in range(3)]
            rows.extend(int(round(v * 255)) for v in rgb)
            rows.append(int(round(a * 255)))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")
    with open(out, "wb") as f:
        f.write(png)


if __name__ == "__main__":
    main()
