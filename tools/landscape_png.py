#!/usr/bin/env python3
"""Paints calm landscape pictures of a limestone plateau park (sky gradient, layered hills with
flat-topped plateaus and pale cliff bands) and writes them as PNG files, with the standard library only.

    python3 tools/landscape_png.py content/builtin/Sprites/LoadingScreens

writes background1.png to background3.png (1280x720) there. The same arguments always give the same bytes.
Options: --width, --height, --names a,b,c (one picture per name, seeded by its position).
"""
import argparse
import math
import os
import random
import struct
import zlib

# Per picture: sky top, sky at the horizon, sun glow, then the hill layers from far to near.
PALETTES = [
    {   # morning, pale blue to warm cream
        "sky_top": (118, 160, 205), "sky_low": (238, 226, 200), "glow": (255, 236, 190),
        "layers": [(168, 178, 190), (150, 160, 150), (128, 146, 108), (98, 124, 78), (72, 100, 58)],
    },
    {   # midday, clear sky over the causse
        "sky_top": (92, 148, 210), "sky_low": (214, 230, 240), "glow": (255, 250, 230),
        "layers": [(170, 184, 196), (176, 174, 156), (150, 156, 112), (116, 136, 80), (84, 112, 60)],
    },
    {   # evening, soft rose and lavender
        "sky_top": (104, 118, 170), "sky_low": (244, 200, 170), "glow": (255, 214, 170),
        "layers": [(160, 150, 170), (150, 136, 140), (130, 124, 104), (100, 104, 76), (70, 80, 56)],
    },
]

CLIFF = (226, 218, 196)  # limestone


def ridge(rng, width, base, amplitude, plateau):
    """Heights (fraction of the picture height from the top) of one hill line, one per column."""
    waves = [(rng.uniform(0.6, 1.4) * (k + 1) * math.pi / width, rng.uniform(0, 2 * math.pi), amplitude / (k + 1))
             for k in range(4)]
    top = base - amplitude * plateau
    heights = []
    for x in range(width):
        h = base + sum(a * math.sin(f * x * 2 + p) for f, p, a in waves)
        if plateau > 0:
            # Flat tops: the causse's tables, with a soft shoulder instead of a hard clip.
            if h < top:
                h = top - (top - h) * 0.08
        heights.append(h)
    return heights, top


def mix(a, b, t):
    return tuple(int(round(a[i] + (b[i] - a[i]) * t)) for i in range(3))


def paint(width, height, palette, seed):
    rng = random.Random(seed)
    rows = []
    layers = palette["layers"]
    count = len(layers)
    ridges = []
    for i in range(count):
        base = 0.48 + 0.1 * i + rng.uniform(-0.02, 0.02)
        amplitude = 0.07 - 0.008 * i
        plateau = 0.25 if i in (1, 2) else 0.0
        line, top = ridge(rng, width, base, amplitude, plateau)
        ridges.append((line, top, plateau > 0))
    sun_x = rng.uniform(0.2, 0.8) * width
    sun_y = 0.32 * height
    for y in range(height):
        fy = y / height
        row = bytearray()
        sky = mix(palette["sky_top"], palette["sky_low"], min(1.0, fy / 0.6) ** 1.3)
        for x in range(width):
            colour = None
            for i in range(count - 1, -1, -1):
                line, top, is_plateau = ridges[i]
                h = line[x]
                if fy >= h:
                    depth = fy - h
                    shade = layers[i]
                    if is_plateau and h <= top + 0.004 and depth < 0.035:
                        # The pale cliff band under a plateau's rim.
                        shade = mix(mix(CLIFF, layers[i], 0.3), layers[i], depth / 0.035)
                    colour = mix(shade, (40, 52, 36), min(0.25, depth * 0.6))
                    # Far layers fade into the sky.
                    colour = mix(colour, sky, 0.35 * (count - 1 - i) / (count - 1))
                    break
            if colour is None:
                d = math.hypot(x - sun_x, (y - sun_y) * 1.4) / width
                colour = mix(sky, palette["glow"], max(0.0, 1 - d * 4) ** 2 * 0.8)
            row += bytes(colour)
        rows.append(bytes(row))
    return rows


def png(width, height, rows):
    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    raw = b"".join(b"\x00" + r for r in rows)
    header = struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(raw, 9)) + chunk(b"IEND", b"")


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("folder")
    parser.add_argument("--width", type=int, default=1280)
    parser.add_argument("--height", type=int, default=720)
    parser.add_argument("--names", default="background1,background2,background3")
    args = parser.parse_args()
    os.makedirs(args.folder, exist_ok=True)
    for index, name in enumerate(args.names.split(",")):
        rows = paint(args.width, args.height, PALETTES[index % len(PALETTES)], seed=1000 + index)
        path = os.path.join(args.folder, name + ".png")
        with open(path, "wb") as out:
            out.write(png(args.width, args.height, rows))
        print(path)


if __name__ == "__main__":
    main()
