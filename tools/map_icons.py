#!/usr/bin/env python3
"""Paints the map's marker icons in the demo visit's palette, standard library only (the canvas and PNG
writer of tools/solvanes_art.py), the same bytes on every run:

    python3 tools/map_icons.py content

writes builtin/Prefabs/MapSprites/*.png (one icon a kind of POI, the focus ring, the banner's shadow) and
visits/solvanes/icons/*.png (the annex POIs' own icons: parking, spring, picnic area). Icons are drawn at
4x and averaged down, so their edges are smooth.
"""
import argparse
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from solvanes_art import Canvas, GREEN, LIMESTONE, OCHRE, INK  # noqa: E402

WHITE = (248, 244, 236)
WATER = (62, 128, 146)
SS = 4  # supersampling


def downsample(big, w, h):
    small = Canvas(w, h, background=(0, 0, 0), alpha=0)
    for y in range(h):
        for x in range(w):
            r = g = b = a = 0
            for dy in range(SS):
                row = ((y * SS + dy) * big.w + x * SS) * 4
                for dx in range(SS):
                    k = row + dx * 4
                    pa = big.px[k + 3]
                    r += big.px[k] * pa
                    g += big.px[k + 1] * pa
                    b += big.px[k + 2] * pa
                    a += pa
            k = (y * w + x) * 4
            if a:
                small.px[k] = round(r / a)
                small.px[k + 1] = round(g / a)
                small.px[k + 2] = round(b / a)
            small.px[k + 3] = round(a / (SS * SS))
    return small


def disc(c, fill, ring=WHITE, shadow=True):
    s = c.w / 96
    if shadow:
        c.circle(48 * s, 51 * s, 45 * s, INK, 0.35)
    c.circle(48 * s, 48 * s, 44 * s, ring)
    c.circle(48 * s, 48 * s, 37 * s, fill)


def pin(c):
    """The main POI: an ochre disc; its number is written over it by the template."""
    disc(c, OCHRE)


def annex(c):
    """An annex POI: a green disc with an i."""
    s = c.w / 96
    disc(c, GREEN)
    c.circle(48 * s, 29 * s, 6 * s, WHITE)
    c.rect(42 * s, 40 * s, 54 * s, 70 * s, WHITE)
    c.rect(38 * s, 66 * s, 58 * s, 72 * s, WHITE)


def view(c):
    """A viewpoint: a green disc with an eye."""
    s = c.w / 96
    disc(c, GREEN)
    pts = []
    for k in range(41):
        a = math.pi * k / 40
        pts.append((48 * s - 26 * s * math.cos(a), 48 * s - 15 * s * math.sin(a)))
    for k in range(1, 40):
        a = math.pi * k / 40
        pts.append((48 * s + 26 * s * math.cos(a), 48 * s + 15 * s * math.sin(a)))
    c.polygon(pts, WHITE)
    c.circle(48 * s, 48 * s, 10 * s, GREEN)
    c.circle(48 * s, 48 * s, 4 * s, INK)


def indicative(c):
    """A place name: a small limestone diamond edged in ink."""
    s = c.w / 96
    c.polygon([(48 * s, 10 * s), (86 * s, 48 * s), (48 * s, 86 * s), (10 * s, 48 * s)], INK, 0.9)
    c.polygon([(48 * s, 22 * s), (74 * s, 48 * s), (48 * s, 74 * s), (22 * s, 48 * s)], LIMESTONE)


def ring(c):
    """The keyboard focus: an ochre ring with a dark edge on both sides, hollow."""
    s = c.w / 96
    c.circle(48 * s, 48 * s, 47 * s, INK)
    c.circle(48 * s, 48 * s, 44 * s, (255, 214, 120))
    c.circle(48 * s, 48 * s, 38 * s, INK)
    clear(c, 48 * s, 48 * s, 35 * s)


def clear(c, cx, cy, r):
    for y in range(int(cy - r), int(cy + r) + 1):
        d = (y + 0.5 - cy) / r
        if abs(d) <= 1:
            half = r * math.sqrt(1 - d * d)
            for x in range(max(0, round(cx - half)), min(c.w, round(cx + half))):
                c.px[(y * c.w + x) * 4 + 3] = 0


def parking(c):
    s = c.w / 96
    disc(c, (40, 90, 150))
    c.rect(36 * s, 24 * s, 44 * s, 74 * s, WHITE)
    c.rect(36 * s, 24 * s, 52 * s, 32 * s, WHITE)
    c.rect(36 * s, 48 * s, 52 * s, 56 * s, WHITE)
    c.circle(52 * s, 40 * s, 16 * s, WHITE)
    c.circle(52 * s, 40 * s, 8 * s, (40, 90, 150))
    c.rect(36 * s, 32 * s, 44 * s, 48 * s, WHITE)


def source(c):
    s = c.w / 96
    disc(c, WATER)
    pts = [(48 * s, 20 * s)]
    for k in range(0, 33):
        a = math.pi * k / 32
        pts.append((48 * s + 18 * s * math.cos(a), 58 * s + 18 * s * math.sin(a)))
    c.polygon(pts, WHITE)


def piquenique(c):
    s = c.w / 96
    disc(c, GREEN)
    c.rect(24 * s, 36 * s, 72 * s, 44 * s, WHITE)
    c.line(34 * s, 44 * s, 28 * s, 70 * s, 6 * s, WHITE)
    c.line(62 * s, 44 * s, 68 * s, 70 * s, 6 * s, WHITE)
    c.rect(20 * s, 56 * s, 76 * s, 62 * s, WHITE)


ICONS = [
    ("builtin/Prefabs/MapSprites/poi.png", 96, pin),
    ("builtin/Prefabs/MapSprites/poi_annexe.png", 96, annex),
    ("builtin/Prefabs/MapSprites/poi_view.png", 96, view),
    ("builtin/Prefabs/MapSprites/poi_indicatif.png", 64, indicative),
    ("builtin/Prefabs/MapSprites/focus_ring.png", 128, ring),
    ("visits/solvanes/icons/parking.png", 96, parking),
    ("visits/solvanes/icons/source.png", 96, source),
    ("visits/solvanes/icons/piquenique.png", 96, piquenique),
]


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("content", help="the content folder, e.g. content")
    args = parser.parse_args()
    for path, size, paint in ICONS:
        big = Canvas(size * SS, size * SS, background=(0, 0, 0), alpha=0)
        paint(big)
        downsample(big, size, size).save(os.path.join(args.content, path))
        print(path)


if __name__ == "__main__":
    main()
