#!/usr/bin/env python3
"""Draws the game's icon (a ball over a ring of the tower, on a sky tile), with no image library.

Usage: make-icon.py OUT.png [SIZE]       one PNG (256 px by default)
       make-icon.py --ico OUT.ico        a Windows icon (16 to 256 px, PNG-compressed entries)
       make-icon.py --icns OUT.icns      a macOS icon (16 to 512 px at 1x and 2x, PNG-compressed entries)
       make-icon.py --hicolor DIR        DIR/NxN/apps/vantiro.png in the freedesktop sizes
"""
import math
import os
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


def png(size):
    """The icon at size x size pixels as PNG bytes."""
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
    data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
    return data + chunk(b"IDAT", zlib.compress(bytes(rows), 9)) + chunk(b"IEND", b"")


_cache = {}


def cached(size):
    if size not in _cache:
        _cache[size] = png(size)
    return _cache[size]


ICO_SIZES = (16, 24, 32, 48, 64, 128, 256)
HICOLOR_SIZES = (16, 24, 32, 48, 64, 128, 256, 512)
# icns entry types holding PNG data, by the pixel size they hold (the 2x types are a smaller point size).
ICNS_TYPES = ((b"icp4", 16), (b"icp5", 32), (b"ic11", 32), (b"icp6", 64), (b"ic12", 64), (b"ic07", 128),
              (b"ic08", 256), (b"ic13", 256), (b"ic09", 512), (b"ic14", 512))


def ico():
    """ICONDIR, one 16-byte entry per image (0 stands for 256), then the images."""
    images = [cached(s) for s in ICO_SIZES]
    out = struct.pack("<HHH", 0, 1, len(images))
    offset = 6 + 16 * len(images)
    for size, data in zip(ICO_SIZES, images):
        out += struct.pack("<BBBBHHII", size % 256, size % 256, 0, 0, 1, 32, len(data), offset)
        offset += len(data)
    return out + b"".join(images)


def icns():
    """'icns', the whole length, then entries of type, length (with its 8-byte head) and data, big-endian."""
    body = b"".join(kind + struct.pack(">I", 8 + len(cached(size))) + cached(size) for kind, size in ICNS_TYPES)
    return b"icns" + struct.pack(">I", 8 + len(body)) + body


def write(path, data):
    os.makedirs(os.path.dirname(os.path.abspath(path)), exist_ok=True)
    with open(path, "wb") as f:
        f.write(data)


def main():
    args = sys.argv[1:]
    if len(args) == 2 and args[0] == "--ico":
        write(args[1], ico())
    elif len(args) == 2 and args[0] == "--icns":
        write(args[1], icns())
    elif len(args) == 2 and args[0] == "--hicolor":
        for size in HICOLOR_SIZES:
            write(os.path.join(args[1], f"{size}x{size}", "apps", "vantiro.png"), cached(size))
    elif len(args) in (1, 2) and not args[0].startswith("--"):
        write(args[0], cached(int(args[1]) if len(args) > 1 else 256))
    else:
        sys.exit(__doc__)


if __name__ == "__main__":
    main()
