#!/usr/bin/env python3
"""Draws the application icon (a green worm on a sky tile) and writes it as PNG, ICO and ICNS.

Standard library only; run it again after changing the drawing: python3 build/make_icon.py assets/icon
"""
import math
import os
import struct
import sys
import zlib


def draw(size):
    s = size / 256.0
    px = bytearray(size * size * 4)
    # The worm: overlapping discs along an S curve, the head last so it sits on top.
    body = []
    for i in range(9):
        t = i / 8.0
        x = 52 + t * 150
        y = 150 - 48 * math.sin(t * math.pi * 1.4)
        body.append((x * s, y * s, (26 + 8 * t) * s))
    hx, hy, hr = body[-1]
    eyes = [(hx - 10 * s, hy - 12 * s, 9 * s), (hx + 12 * s, hy - 10 * s, 9 * s)]
    pupils = [(ex + 2 * s, ey + 1 * s, 4 * s) for ex, ey, _ in eyes]
    radius = 48 * s
    for py in range(size):
        for qx in range(size):
            x, y = qx + 0.5, py + 0.5
            # Rounded tile, sky fading to pale at the bottom.
            dx = max(abs(x - size / 2) - (size / 2 - radius), 0)
            dy = max(abs(y - size / 2) - (size / 2 - radius), 0)
            tile = math.hypot(dx, dy) - radius
            a = min(max(0.5 - tile, 0.0), 1.0)
            k = y / size
            col = [70 + 120 * k, 170 + 60 * k, 240 + 10 * k]

            def over(c, cov):
                for j in range(3):
                    col[j] = col[j] * (1 - cov) + c[j] * cov

            for bx, by, br in body:
                d = math.hypot(x - bx, y - by) - br
                cov = min(max(0.5 - d, 0.0), 1.0)
                if cov > 0:
                    shade = 1.0 - 0.25 * min(max((y - by) / br, 0.0), 1.0)
                    over((90 * shade, 200 * shade, 70 * shade), cov)
            for ex, ey, er in eyes:
                over((255, 255, 255), min(max(0.5 - (math.hypot(x - ex, y - ey) - er), 0.0), 1.0))
            for ex, ey, er in pupils:
                over((20, 20, 30), min(max(0.5 - (math.hypot(x - ex, y - ey) - er), 0.0), 1.0))
            o = (py * size + qx) * 4
            px[o:o + 4] = bytes((int(col[0]), int(col[1]), int(col[2]), int(a * 255)))
    return px


def png(size, px):
    raw = b"".join(b"\x00" + bytes(px[y * size * 4:(y + 1) * size * 4]) for y in range(size))

    def chunk(kind, data):
        return struct.pack(">I", len(data)) + kind + data + struct.pack(">I", zlib.crc32(kind + data) & 0xFFFFFFFF)

    return (b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", size, size, 8, 6, 0, 0, 0))
            + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b""))


def main(out):
    os.makedirs(out, exist_ok=True)
    images = {n: png(n, draw(n)) for n in (16, 32, 48, 256)}
    with open(os.path.join(out, "wormline.png"), "wb") as f:
        f.write(images[256])
    # ICO with PNG entries (read by every Windows since Vista).
    sizes = sorted(images)
    header = struct.pack("<HHH", 0, 1, len(sizes))
    offset = 6 + 16 * len(sizes)
    entries, blobs = b"", b""
    for n in sizes:
        data = images[n]
        entries += struct.pack("<BBBBHHII", n % 256, n % 256, 0, 0, 1, 32, len(data), offset + len(blobs))
        blobs += data
    with open(os.path.join(out, "wormline.ico"), "wb") as f:
        f.write(header + entries + blobs)
    # ICNS: 256-pixel PNG (ic08) and 32-pixel PNG (ic11, the 16-point retina size).
    parts = b""
    for kind, n in ((b"ic08", 256), (b"ic11", 32)):
        parts += kind + struct.pack(">I", 8 + len(images[n])) + images[n]
    with open(os.path.join(out, "wormline.icns"), "wb") as f:
        f.write(b"icns" + struct.pack(">I", 8 + len(parts)) + parts)


if __name__ == "__main__":
    main(sys.argv[1] if len(sys.argv) > 1 else "assets/icon")
