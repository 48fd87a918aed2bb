#!/usr/bin/env python3
"""Writes the pictures of the gallery scene, with the standard library only:

    python3 tools/gallery_png.py content/builtin/Sprites/Gallery

- heightmap.png (65x65, grey): a limestone hill with a flat top, a lower ridge and a valley; white is
  the highest point.
- surface.png (256x256): the colours draped over that terrain (meadow, forest, pale limestone on the
  heights) with a light from the north-west baked in, so the hill reads without lighting.
- badge.png (128x128, with transparency): an ochre disc with a deep-green hill and a limestone sun.

The same arguments always give the same bytes.
"""
import argparse
import math
import os
import struct
import zlib

DEEP_GREEN = (47, 93, 80)
LIMESTONE = (237, 230, 214)
OCHRE = (200, 137, 59)
MEADOW = (134, 166, 96)
FOREST = (62, 110, 74)
ROCK = (214, 204, 180)


def height(u, v):
    """Height from 0 to 1 at (u, v) in [0, 1], u eastwards, v southwards (picture rows)."""
    hill = math.exp(-(((u - 0.45) / 0.22) ** 2 + ((v - 0.42) / 0.2) ** 2))
    hill = min(hill, 0.82) / 0.82  # the causse's flat table
    ridge = 0.45 * math.exp(-(((u - 0.78) / 0.12) ** 2 + ((v - 0.7) / 0.28) ** 2))
    valley = 0.18 * math.exp(-((u - 0.62 + 0.25 * (v - 0.5)) / 0.06) ** 2)
    waves = 0.04 * math.sin(u * 11.0 + 1.3) * math.sin(v * 9.0 + 0.4)
    return max(0.0, min(1.0, 0.08 + 0.82 * max(hill, ridge) + waves - valley))


def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(int(round(a[i] + (b[i] - a[i]) * t)) for i in range(len(a)))


def heightmap(size):
    rows = []
    for y in range(size):
        row = bytearray()
        for x in range(size):
            g = int(round(height(x / (size - 1), y / (size - 1)) * 255))
            row += bytes((g, g, g))
        rows.append(bytes(row))
    return rows


def surface(size):
    rows = []
    step = 1.0 / (size - 1)
    light = (-0.5, -0.5, 0.71)  # from the north-west, above
    for y in range(size):
        row = bytearray()
        for x in range(size):
            u, v = x * step, y * step
            h = height(u, v)
            # Slopes for a terrain a quarter as high as it is wide.
            dx = (height(min(1, u + step), v) - height(max(0, u - step), v)) / (2 * step) * 0.25
            dy = (height(u, min(1, v + step)) - height(u, max(0, v - step))) / (2 * step) * 0.25
            n = (-dx, -dy, 1.0)
            length = math.sqrt(n[0] ** 2 + n[1] ** 2 + n[2] ** 2)
            shade = max(0.0, (n[0] * light[0] + n[1] * light[1] + n[2] * light[2]) / length)
            if h < 0.35:
                colour = mix(MEADOW, FOREST, (h - 0.1) / 0.25)
            elif h < 0.75:
                colour = mix(FOREST, DEEP_GREEN, (h - 0.35) / 0.4)
            else:
                colour = mix(DEEP_GREEN, ROCK, (h - 0.75) / 0.2)
            colour = mix((24, 36, 30), colour, 0.3 + 0.9 * shade)
            row += bytes(colour)
        rows.append(bytes(row))
    return rows


def badge(size):
    rows = []
    c = (size - 1) / 2
    for y in range(size):
        row = bytearray()
        for x in range(size):
            d = math.hypot(x - c, y - c) / (size / 2)
            # Soft edge over about one pixel.
            alpha = max(0.0, min(1.0, (1.0 - d) * size / 2))
            colour = OCHRE
            if math.hypot(x - size * 0.66, y - size * 0.34) < size * 0.12:
                colour = LIMESTONE
            hill = size * (0.62 + 0.16 * math.cos((x / size - 0.38) * math.pi * 1.6))
            if y > hill and d < 0.98:
                colour = DEEP_GREEN
            row += bytes(colour) + bytes((int(round(alpha * 255)),))
        rows.append(bytes(row))
    return rows


def png(width, height_, rows, alpha=False):
    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    raw = b"".join(b"\x00" + r for r in rows)
    header = struct.pack(">IIBBBBB", width, height_, 8, 6 if alpha else 2, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("folder")
    args = parser.parse_args()
    os.makedirs(args.folder, exist_ok=True)
    pictures = [
        ("heightmap.png", 65, heightmap(65), False),
        ("surface.png", 256, surface(256), False),
        ("badge.png", 128, badge(128), True),
    ]
    for name, size, rows, alpha in pictures:
        path = os.path.join(args.folder, name)
        with open(path, "wb") as out:
            out.write(png(size, size, rows, alpha))
        print(path)


if __name__ == "__main__":
    main()
