#!/usr/bin/env python3
"""Draws the orienteering maps of the Parc des Solvanes from the park's terrain and writes the course
document that names them (content/server/co_tar-velle/). Standard library only; the same bytes on every run.

    python3 tools/co_maps.py content/builtin/Terrain content/server/co_tar-velle

The maps are read from the one terrain of the park (docs/terrain.md): the height map park_height.png for
the contours, the slopes and the cliffs, and the shapes of tools/park_terrain.py for the river, the woods,
the clearings, the tracks and the houses, so that a post's coordinates mean the same spot on the 3D map,
the panoramas and these maps. Colours follow the usual orienteering maps: white runnable forest, yellow
open land, pale yellow rough open land, grey bare rock, black cliffs, tracks and buildings, blue water and
north lines, brown contours every 5 m with an index contour every 25 m. North is up (the Lambert-93 grid
north), with a scale bar.

Each map covers a rectangle of the Lambert-93 grid with its edges on the grid's axes; its reference
points are the WGS84 positions of its lower-left and upper-right corners, computed from the terrain's
reference (Lambert-93 centre E 715870, N 6320750) with the inverse Lambert-93 projection (IGN ALG0004,
GRS80). The course places a post by interpolating longitude and latitude linearly between them; across
these maps the grid's convergence (0.15 degree) puts a post at most a few metres off its spot.
"""
import argparse
import math
import os
import struct
import sys
import zlib

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import park_terrain as terrain  # noqa: E402

CENTRE_L93 = terrain.CENTRE_L93
SIZE_M = terrain.SIZE_M

# --- The maps: (id, west, south, east, north in metres from the terrain's centre, metres a pixel) ----------
# Both keep the proportions of the course screen's map panel (about 1.31), which they fill.
MAPS = [
    ("carte_solvanes", -2000.0, -1800.0, 2000.0, 1250.0, 2.5),
    ("carte_belvedere", -880.0, -560.0, 160.0, 232.0, 1.0),
]

# --- The posts: id, name, metres east and north of the terrain's centre ---------------------------------------
POSTS = [
    ("31", "Maison du parc", 40.0, -45.0),
    ("32", "Belvédère du Roc de l'Aigle", -1.6, 159.2),
    ("33", "Doline de la Baume", -700.0, -420.0),
    ("34", "Corniche ouest", -400.0, terrain.rim_y(-400.0)),
    ("35", "Gué de la Solvane", -760.0, terrain.river_y(-760.0) - 30.0),
    ("36", "Hameau de la Combe", -1290.0, -760.0),
    ("37", "Doline des Crozes", 420.0, -900.0),
    ("38", "Fond du ravin", 1438.0, -587.0),
    ("39", "Hameau du Mas Haut", 1100.0, -1160.0),
    ("40", "Doline du Puech", 950.0, -300.0),
    ("41", "Croisement des drailles", 120.0, -900.0),
    ("42", "Doline de Combe Nègre", -300.0, -1350.0),
    ("43", "Corniche est", 440.0, terrain.rim_y(440.0)),
    ("44", "Hameau de Ferrières", 1780.0, 250.0),
]

# --- The courses: id, kind, level, time allowed (minutes, timed courses only), posts in order[, map] ----------
COURSES = [
    ("Découverte des corniches", "imposé", "facile", 0, ["31", "32", "43", "40", "41"]),
    ("Le tour des combes", "imposé", "moyen", 0, ["31", "33", "36", "42", "41", "37"]),
    ("Balade du belvédère", "libre", "facile", 0, ["31", "32", "34", "33"], "carte_belvedere"),
    ("Les dolines du causse", "libre", "moyen", 0, ["33", "37", "40", "42", "41"]),
    ("Défi des hameaux", "chronométré", "difficile", 90, ["36", "39", "44", "38", "37", "42"]),
    ("Sprint du plateau", "chronométré", "facile", 25, ["31", "41", "37", "40"]),
]

# --- Colours (orienteering map conventions) -----------------------------------------------------------------
WHITE = (255, 255, 255)
OPEN = (255, 186, 54)
ROUGH_OPEN = (255, 221, 155)
ROCK = (190, 190, 190)
BLACK = (0, 0, 0)
WATER = (0, 163, 224)
WATER_LIGHT = (140, 214, 244)
BROWN = (190, 100, 30)
NORTH = (0, 110, 200)
PAPER = (255, 255, 255)

CONTOUR_M = 5.0
INDEX_M = 25.0
CLIFF_SLOPE = 1.3     # steeper than about 52 degrees: a cliff
ROCK_SLOPE = 0.85     # steeper than about 40 degrees: bare rock and scree
NORTH_LINE_M = 500.0


# --- Lambert-93 (IGN ALG0004 constants for GRS80) ---------------------------------------------------------------
L93_N = 0.7256077650532670
L93_C = 11754255.4260960
L93_XS = 700000.0
L93_YS = 12655612.0498760
L93_E = 0.0818191910428158
L93_LON0 = math.radians(3.0)


def lambert93_to_wgs84(e, n):
    """(latitude, longitude) in decimal degrees of a Lambert-93 point."""
    dx = e - L93_XS
    dy = n - L93_YS
    r = math.hypot(dx, dy)
    gamma = math.atan2(dx, -dy)
    lon = L93_LON0 + gamma / L93_N
    lat_iso = -math.log(r / L93_C) / L93_N
    lat = 2.0 * math.atan(math.exp(lat_iso)) - math.pi / 2.0
    for _ in range(20):
        s = L93_E * math.sin(lat)
        nxt = 2.0 * math.atan(((1.0 + s) / (1.0 - s)) ** (L93_E / 2.0) * math.exp(lat_iso)) - math.pi / 2.0
        if abs(nxt - lat) < 1e-12:
            lat = nxt
            break
        lat = nxt
    return math.degrees(lat), math.degrees(lon)


def offset_to_wgs84(x, y):
    return lambert93_to_wgs84(CENTRE_L93[0] + x, CENTRE_L93[1] + y)


# --- The height map -----------------------------------------------------------------------------------------------
def read_height_png(path):
    """park_height.png as altitudes in metres, rows from the north edge."""
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise SystemExit(path + " is not a PNG")
    pos = 8
    idat = bytearray()
    width = height = 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour = struct.unpack(">IIBB", body[:10])
            if depth != 16 or colour != 0:
                raise SystemExit(path + " is not a 16-bit grey PNG")
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    raw = zlib.decompress(bytes(idat))
    stride = width * 2
    rows = []
    prev = bytearray(stride)
    k = 0
    for _ in range(height):
        kind = raw[k]
        line = bytearray(raw[k + 1:k + 1 + stride])
        k += 1 + stride
        for i in range(stride):
            a = line[i - 2] if i >= 2 else 0
            b = prev[i]
            c = prev[i - 2] if i >= 2 else 0
            if kind == 1:
                line[i] = (line[i] + a) & 0xFF
            elif kind == 2:
                line[i] = (line[i] + b) & 0xFF
            elif kind == 3:
                line[i] = (line[i] + ((a + b) >> 1)) & 0xFF
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 0xFF
        values = struct.unpack(">%dH" % width, bytes(line))
        rows.append([terrain.MIN_ALT + v / 65535.0 * (terrain.MAX_ALT - terrain.MIN_ALT) for v in values])
        prev = line
    return rows


def altitude_at(grid, x, y):
    """The terrain's surface at (x, y) metres: two triangles a cell, split from south-west to north-east."""
    n = len(grid)
    step = SIZE_M / (n - 1)
    gx = (x + SIZE_M / 2) / step
    gy = (SIZE_M / 2 - y) / step
    i = min(max(int(gx), 0), n - 2)
    j = min(max(int(gy), 0), n - 2)
    fx = gx - i
    fy = gy - j
    # Row j is the north edge of the cell: south-west is (i, j + 1), north-east is (i + 1, j).
    sw = grid[j + 1][i]
    se = grid[j + 1][i + 1]
    nw = grid[j][i]
    ne = grid[j][i + 1]
    u = fx
    v = 1.0 - fy
    if u >= v:
        return sw + (se - sw) * u + (ne - se) * v
    return sw + (nw - sw) * v + (ne - nw) * u


# --- Drawing -----------------------------------------------------------------------------------------------
class Canvas:
    def __init__(self, width, height, colour):
        self.width = width
        self.height = height
        self.pixels = [list(colour) * width for _ in range(height)]

    def put(self, px, py, colour):
        if 0 <= px < self.width and 0 <= py < self.height:
            row = self.pixels[py]
            k = px * 3
            row[k], row[k + 1], row[k + 2] = colour

    def rect(self, x0, y0, x1, y1, colour):
        for py in range(max(0, y0), min(self.height, y1)):
            for px in range(max(0, x0), min(self.width, x1)):
                self.put(px, py, colour)

    def disc(self, cx, cy, r, colour):
        for py in range(int(cy - r) - 1, int(cy + r) + 2):
            for px in range(int(cx - r) - 1, int(cx + r) + 2):
                if (px + 0.5 - cx) ** 2 + (py + 0.5 - cy) ** 2 <= r * r:
                    self.put(px, py, colour)

    def line(self, ax, ay, bx, by, width, colour, dash=None):
        """A thick segment between two points in pixels; dash (on, off) in pixels for a dashed line."""
        length = math.hypot(bx - ax, by - ay)
        steps = max(1, int(length * 2))
        r = width / 2.0
        for s in range(steps + 1):
            t = s / steps
            if dash and (t * length) % (dash[0] + dash[1]) > dash[0]:
                continue
            self.disc(ax + (bx - ax) * t, ay + (by - ay) * t, r, colour)


# A 5 x 7 font for the few labels the map carries.
FONT = {
    "0": ["01110", "10001", "10011", "10101", "11001", "10001", "01110"],
    "1": ["00100", "01100", "00100", "00100", "00100", "00100", "01110"],
    "2": ["01110", "10001", "00001", "00010", "00100", "01000", "11111"],
    "3": ["11110", "00001", "00001", "01110", "00001", "00001", "11110"],
    "4": ["00010", "00110", "01010", "10010", "11111", "00010", "00010"],
    "5": ["11111", "10000", "11110", "00001", "00001", "10001", "01110"],
    "6": ["00110", "01000", "10000", "11110", "10001", "10001", "01110"],
    "7": ["11111", "00001", "00010", "00100", "01000", "01000", "01000"],
    "8": ["01110", "10001", "10001", "01110", "10001", "10001", "01110"],
    "9": ["01110", "10001", "10001", "01111", "00001", "00010", "01100"],
    "m": ["00000", "00000", "11010", "10101", "10101", "10101", "10101"],
    "N": ["10001", "11001", "10101", "10011", "10001", "10001", "10001"],
    "/": ["00001", "00010", "00010", "00100", "01000", "01000", "10000"],
    ":": ["00000", "01100", "01100", "00000", "01100", "01100", "00000"],
    "E": ["11111", "10000", "10000", "11110", "10000", "10000", "11111"],
    "q": ["00000", "00000", "01111", "10001", "01111", "00001", "00001"],
    "i": ["00100", "00000", "01100", "00100", "00100", "00100", "01110"],
    "d": ["00001", "00001", "01101", "10011", "10001", "10011", "01101"],
    "s": ["00000", "00000", "01111", "10000", "01110", "00001", "11110"],
    "t": ["01000", "01000", "11100", "01000", "01000", "01001", "00110"],
    "a": ["00000", "00000", "01110", "00001", "01111", "10001", "01111"],
    "n": ["00000", "00000", "10110", "11001", "10001", "10001", "10001"],
    "c": ["00000", "00000", "01110", "10000", "10000", "10001", "01110"],
    "e": ["00000", "00000", "01110", "10001", "11111", "10000", "01110"],
    "o": ["00000", "00000", "01110", "10001", "10001", "10001", "01110"],
    "u": ["00000", "00000", "10001", "10001", "10001", "10011", "01101"],
    "r": ["00000", "00000", "10110", "11001", "10000", "10000", "10000"],
    "C": ["01110", "10001", "10000", "10000", "10000", "10001", "01110"],
    ",": ["00000", "00000", "00000", "00000", "01100", "00100", "01000"],
    " ": ["00000"] * 7,
}


def text(canvas, x, y, label, scale, colour):
    """Writes label with its top-left corner at (x, y) pixels; returns the width drawn."""
    cx = x
    for ch in label:
        glyph = FONT[ch]
        for gy, bits in enumerate(glyph):
            for gx, bit in enumerate(bits):
                if bit == "1":
                    canvas.rect(cx + gx * scale, y + gy * scale, cx + (gx + 1) * scale, y + (gy + 1) * scale, colour)
        cx += 6 * scale
    return cx - x


def text_width(label, scale):
    return len(label) * 6 * scale


# --- The map -----------------------------------------------------------------------------------------------
def coarse_field(seed, wavelength, octaves, west, south, east, north, step=20.0):
    """A noise field of park_terrain on a coarse grid (it varies slowly), interpolated per pixel."""
    cols = int((east - west) / step) + 2
    rows = int((north - south) / step) + 2
    values = [[terrain.fbm((west + i * step) / wavelength, (north - j * step) / wavelength, seed, octaves)
               for i in range(cols)] for j in range(rows)]

    def at(x, y):
        gx = (x - west) / step
        gy = (north - y) / step
        i = min(max(int(gx), 0), cols - 2)
        j = min(max(int(gy), 0), rows - 2)
        fx = gx - i
        fy = gy - j
        a = values[j][i] + (values[j][i + 1] - values[j][i]) * fx
        b = values[j + 1][i] + (values[j + 1][i + 1] - values[j + 1][i]) * fx
        return a + (b - a) * fy
    return at


def render(grid, west, south, east, north, mpp):
    width = int(round((east - west) / mpp))
    height = int(round((north - south) / mpp))
    wood = coarse_field(61, 380.0, 4, west, south, east, north)
    meadow = coarse_field(63, 250.0, 3, west, south, east, north)

    # Altitudes at the pixel corners: contours are found between corners, slopes across a pixel.
    corners = [[altitude_at(grid, west + px * mpp, north - py * mpp) for px in range(width + 1)] for py in range(height + 1)]
    canvas = Canvas(width, height, WHITE)
    for py in range(height):
        y = north - (py + 0.5) * mpp
        top = corners[py]
        bottom = corners[py + 1]
        row = canvas.pixels[py]
        for px in range(width):
            x = west + (px + 0.5) * mpp
            a, b, c, d = top[px], top[px + 1], bottom[px], bottom[px + 1]
            h = (a + b + c + d) / 4.0
            gx = ((b - a) + (d - c)) / (2.0 * mpp)
            gy = ((a - c) + (b - d)) / (2.0 * mpp)
            slope = math.hypot(gx, gy)
            w = wood(x, y)
            m = meadow(x, y)
            # The painted surface's per-pixel grain would only speckle the map: its mean is used.
            grain = 0.5

            # Vegetation as the terrain's surface paints it: woods white, grassland yellow, scrub pale yellow.
            if h > 840.0:
                if w > 0.22 + 0.08 * grain:
                    colour = WHITE
                elif w + 0.3 * (grain - 0.5) > 0.05 or m < -0.25:
                    colour = ROUGH_OPEN
                else:
                    colour = OPEN
            elif h < terrain.floor_altitude(x) + 12.0:
                colour = WHITE if w + 0.3 * grain > 0.35 else OPEN
            else:
                colour = ROUGH_OPEN if w + 0.3 * (grain - 0.5) < -0.15 else WHITE
            for hx, hy, r, _ in terrain.HAMLETS:
                if (x - hx) ** 2 + (y - hy) ** 2 < (r * 0.85) ** 2:
                    colour = OPEN

            d_river = terrain.gorge_distance(x, y)
            water = d_river < terrain.RIVER_HALF
            if water:
                colour = WATER_LIGHT if d_river > terrain.RIVER_HALF - 2.5 else WATER
            elif slope > CLIFF_SLOPE:
                colour = BLACK
            elif slope > ROCK_SLOPE:
                colour = ROCK
            else:
                # A contour passes through the pixel when its corners lie on both sides of a multiple of 5 m.
                lo = min(a, b, c, d)
                hi = max(a, b, c, d)
                level = math.floor(hi / CONTOUR_M) * CONTOUR_M
                if level > lo:
                    colour = BROWN
                else:
                    # The index contour is drawn thicker: its band is widened by the pixel's own rise, about
                    # one pixel on either side whatever the slope.
                    margin = (hi - lo) * 0.8
                    if math.floor((hi + margin) / INDEX_M) * INDEX_M > lo - margin:
                        colour = BROWN
            k = px * 3
            row[k], row[k + 1], row[k + 2] = colour

    def to_px(x, y):
        return (x - west) / mpp, (north - y) / mpp

    for line in terrain.ROADS:
        for (ax, ay), (bx, by) in zip(line, line[1:]):
            pa, pb = to_px(ax, ay), to_px(bx, by)
            canvas.line(pa[0], pa[1], pb[0], pb[1], 2.6, BLACK)
    for line in terrain.TRAILS:
        for (ax, ay), (bx, by) in zip(line, line[1:]):
            pa, pb = to_px(ax, ay), to_px(bx, by)
            canvas.line(pa[0], pa[1], pb[0], pb[1], 1.8, BLACK, dash=(7, 4))
    for x0, y0, x1, y1 in terrain.houses():
        p0 = to_px(x0, y1)
        p1 = to_px(x1, y0)
        canvas.rect(int(p0[0]), int(p0[1]), int(math.ceil(p1[0])), int(math.ceil(p1[1])), BLACK)

    # North lines, on the grid's meridians every 500 m (250 m on the detailed maps).
    spacing = NORTH_LINE_M if mpp >= 2.0 else NORTH_LINE_M / 2
    first = math.ceil(west / spacing) * spacing
    e = first
    while e < east:
        px = int((e - west) / mpp)
        for py in range(height):
            canvas.put(px, py, NORTH)
        e += spacing

    decorate(canvas, width, height, mpp)
    return canvas


def decorate(canvas, width, height, mpp):
    """The scale bar and the north arrow, in a white box in the lower-left corner."""
    bar_m = 500.0 if mpp >= 2.0 else 200.0
    bar_px = int(bar_m / mpp)
    box_w = bar_px + 150
    box_h = 96
    x0 = 16
    y0 = height - box_h - 16
    canvas.rect(x0 - 2, y0 - 2, x0 + box_w + 2, y0 + box_h + 2, BLACK)
    canvas.rect(x0, y0, x0 + box_w, y0 + box_h, PAPER)
    # The bar: 0, half and all of its length, in alternating black and white quarters.
    bx = x0 + 20
    by = y0 + 56
    canvas.rect(bx, by, bx + bar_px, by + 12, BLACK)
    canvas.rect(bx + bar_px // 4, by + 2, bx + bar_px // 2, by + 10, PAPER)
    canvas.rect(bx + 3 * bar_px // 4, by + 2, bx + bar_px - 2, by + 10, PAPER)
    for metres in (0, int(bar_m / 2), int(bar_m)):
        label = str(metres) + (" m" if metres == bar_m else "")
        tx = bx + int(metres / mpp) - text_width(str(metres), 2) // 2
        text(canvas, tx, by + 18, label, 2, BLACK)
    text(canvas, bx, y0 + 14, "equidistance 5 m", 2, BLACK)
    # The north arrow.
    ax = x0 + box_w - 50
    canvas.line(ax, y0 + 84, ax, y0 + 30, 4, NORTH)
    for k in range(14):
        canvas.rect(ax - k, y0 + 16 + k, ax + k + 1, y0 + 17 + k, NORTH)
    text(canvas, ax + 12, y0 + 36, "N", 3, NORTH)


# --- JPEG (baseline, 4:4:4, the standard Huffman tables) --------------------------------------------------
ZIGZAG = [0, 1, 8, 16, 9, 2, 3, 10, 17, 24, 32, 25, 18, 11, 4, 5, 12, 19, 26, 33, 40, 48, 41, 34, 27, 20, 13, 6, 7, 14, 21, 28,
          35, 42, 49, 56, 57, 50, 43, 36, 29, 22, 15, 23, 30, 37, 44, 51, 58, 59, 52, 45, 38, 31, 39, 46, 53, 60, 61, 54, 47, 55, 62, 63]
LUMA_Q = [16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55, 14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
          18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92, 49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99]
CHROMA_Q = [17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99, 24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99] + [99] * 32
DC_LUMA = ([0, 1, 5, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0, 0, 0], list(range(12)))
DC_CHROMA = ([0, 3, 1, 1, 1, 1, 1, 1, 1, 1, 1, 0, 0, 0, 0, 0], list(range(12)))
AC_LUMA = ([0, 2, 1, 3, 3, 2, 4, 3, 5, 5, 4, 4, 0, 0, 1, 0x7d], [
    0x01, 0x02, 0x03, 0x00, 0x04, 0x11, 0x05, 0x12, 0x21, 0x31, 0x41, 0x06, 0x13, 0x51, 0x61, 0x07, 0x22, 0x71, 0x14, 0x32, 0x81, 0x91, 0xa1, 0x08,
    0x23, 0x42, 0xb1, 0xc1, 0x15, 0x52, 0xd1, 0xf0, 0x24, 0x33, 0x62, 0x72, 0x82, 0x09, 0x0a, 0x16, 0x17, 0x18, 0x19, 0x1a, 0x25, 0x26, 0x27, 0x28,
    0x29, 0x2a, 0x34, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58, 0x59,
    0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x83, 0x84, 0x85, 0x86, 0x87, 0x88, 0x89,
    0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4, 0xb5, 0xb6,
    0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda, 0xe1, 0xe2,
    0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf1, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa])
AC_CHROMA = ([0, 2, 1, 2, 4, 4, 3, 4, 7, 5, 4, 4, 0, 1, 2, 0x77], [
    0x00, 0x01, 0x02, 0x03, 0x11, 0x04, 0x05, 0x21, 0x31, 0x06, 0x12, 0x41, 0x51, 0x07, 0x61, 0x71, 0x13, 0x22, 0x32, 0x81, 0x08, 0x14, 0x42, 0x91,
    0xa1, 0xb1, 0xc1, 0x09, 0x23, 0x33, 0x52, 0xf0, 0x15, 0x62, 0x72, 0xd1, 0x0a, 0x16, 0x24, 0x34, 0xe1, 0x25, 0xf1, 0x17, 0x18, 0x19, 0x1a, 0x26,
    0x27, 0x28, 0x29, 0x2a, 0x35, 0x36, 0x37, 0x38, 0x39, 0x3a, 0x43, 0x44, 0x45, 0x46, 0x47, 0x48, 0x49, 0x4a, 0x53, 0x54, 0x55, 0x56, 0x57, 0x58,
    0x59, 0x5a, 0x63, 0x64, 0x65, 0x66, 0x67, 0x68, 0x69, 0x6a, 0x73, 0x74, 0x75, 0x76, 0x77, 0x78, 0x79, 0x7a, 0x82, 0x83, 0x84, 0x85, 0x86, 0x87,
    0x88, 0x89, 0x8a, 0x92, 0x93, 0x94, 0x95, 0x96, 0x97, 0x98, 0x99, 0x9a, 0xa2, 0xa3, 0xa4, 0xa5, 0xa6, 0xa7, 0xa8, 0xa9, 0xaa, 0xb2, 0xb3, 0xb4,
    0xb5, 0xb6, 0xb7, 0xb8, 0xb9, 0xba, 0xc2, 0xc3, 0xc4, 0xc5, 0xc6, 0xc7, 0xc8, 0xc9, 0xca, 0xd2, 0xd3, 0xd4, 0xd5, 0xd6, 0xd7, 0xd8, 0xd9, 0xda,
    0xe2, 0xe3, 0xe4, 0xe5, 0xe6, 0xe7, 0xe8, 0xe9, 0xea, 0xf2, 0xf3, 0xf4, 0xf5, 0xf6, 0xf7, 0xf8, 0xf9, 0xfa])

COS = [[(math.sqrt(0.5) if u == 0 else 1.0) * 0.5 * math.cos((2 * x + 1) * u * math.pi / 16) for x in range(8)] for u in range(8)]


def scaled_quant(table, quality):
    scale = 5000 / quality if quality < 50 else 200 - 2 * quality
    return [min(255, max(1, (q * scale + 50) // 100)) for q in table]


def huffman_codes(table):
    counts, symbols = table
    codes = {}
    code = 0
    k = 0
    for length in range(1, 17):
        for _ in range(counts[length - 1]):
            codes[symbols[k]] = (code, length)
            code += 1
            k += 1
        code <<= 1
    return codes


class BitWriter:
    def __init__(self):
        self.out = bytearray()
        self.acc = 0
        self.bits = 0

    def write(self, value, length):
        self.acc = (self.acc << length) | (value & ((1 << length) - 1))
        self.bits += length
        while self.bits >= 8:
            self.bits -= 8
            byte = (self.acc >> self.bits) & 0xFF
            self.out.append(byte)
            if byte == 0xFF:
                self.out.append(0)
        self.acc &= (1 << self.bits) - 1

    def flush(self):
        if self.bits:
            self.write(0x7F, 8 - self.bits)


def magnitude(v):
    a = abs(v)
    size = a.bit_length()
    return size, (v if v >= 0 else v + (1 << size) - 1)


def fdct_quantized(block, quant):
    rows = [[sum(c * v for c, v in zip(COS[u], block[r * 8:r * 8 + 8])) for u in range(8)] for r in range(8)]
    out = [0] * 64
    for u in range(8):
        column = [rows[r][u] for r in range(8)]
        for v in range(8):
            value = sum(c * w for c, w in zip(COS[v], column))
            out[v * 8 + u] = int(round(value / quant[v * 8 + u]))
    return [out[z] for z in ZIGZAG]


def jpeg(canvas, quality=92):
    width, height = canvas.width, canvas.height
    qy = scaled_quant(LUMA_Q, quality)
    qc = scaled_quant(CHROMA_Q, quality)
    tables = [(qy, huffman_codes(DC_LUMA), huffman_codes(AC_LUMA)),
              (qc, huffman_codes(DC_CHROMA), huffman_codes(AC_CHROMA)),
              (qc, huffman_codes(DC_CHROMA), huffman_codes(AC_CHROMA))]
    ycc = []
    for row in canvas.pixels:
        yr, cbr, crr = [], [], []
        for px in range(width):
            r, g, b = row[px * 3], row[px * 3 + 1], row[px * 3 + 2]
            yr.append(0.299 * r + 0.587 * g + 0.114 * b - 128.0)
            cbr.append(-0.168736 * r - 0.331264 * g + 0.5 * b)
            crr.append(0.5 * r - 0.418688 * g - 0.081312 * b)
        ycc.append((yr, cbr, crr))
    writer = BitWriter()
    previous = [0, 0, 0]
    cache = [{}, {}, {}]
    for by in range(0, height, 8):
        for bx in range(0, width, 8):
            for comp in range(3):
                block = []
                for y in range(by, by + 8):
                    line = ycc[min(y, height - 1)][comp]
                    for x in range(bx, bx + 8):
                        block.append(line[min(x, width - 1)])
                key = tuple(round(v, 3) for v in block)
                quant, dc_codes, ac_codes = tables[comp]
                coefficients = cache[comp].get(key)
                if coefficients is None:
                    coefficients = fdct_quantized(block, quant)
                    if len(cache[comp]) < 200000:
                        cache[comp][key] = coefficients
                diff = coefficients[0] - previous[comp]
                previous[comp] = coefficients[0]
                size, bits = magnitude(diff)
                code, length = dc_codes[size]
                writer.write(code, length)
                if size:
                    writer.write(bits, size)
                run = 0
                for k in range(1, 64):
                    v = coefficients[k]
                    if v == 0:
                        run += 1
                        continue
                    while run > 15:
                        code, length = ac_codes[0xF0]
                        writer.write(code, length)
                        run -= 16
                    size, bits = magnitude(v)
                    code, length = ac_codes[(run << 4) | size]
                    writer.write(code, length)
                    writer.write(bits, size)
                    run = 0
                if run:
                    code, length = ac_codes[0x00]
                    writer.write(code, length)
    writer.flush()

    def segment(marker, body):
        return struct.pack(">BBH", 0xFF, marker, len(body) + 2) + body

    out = bytearray(b"\xFF\xD8")
    out += segment(0xE0, b"JFIF\x00\x01\x01\x00\x00\x01\x00\x01\x00\x00")
    out += segment(0xDB, bytes([0]) + bytes(qy[z] for z in ZIGZAG) + bytes([1]) + bytes(qc[z] for z in ZIGZAG))
    out += segment(0xC0, struct.pack(">BHHB", 8, height, width, 3) + bytes([1, 0x11, 0, 2, 0x11, 1, 3, 0x11, 1]))
    for cls_id, table in ((0x00, DC_LUMA), (0x10, AC_LUMA), (0x01, DC_CHROMA), (0x11, AC_CHROMA)):
        out += segment(0xC4, bytes([cls_id]) + bytes(table[0]) + bytes(table[1]))
    out += segment(0xDA, bytes([3, 1, 0x00, 2, 0x11, 3, 0x11, 0, 63, 0]))
    out += writer.out
    out += b"\xFF\xD9"
    return bytes(out)


# --- The course document --------------------------------------------------------------------------------------
def pair(a, b):
    return f"{a:.7f};{b:.7f}"


def escape(s):
    return s.replace("&", "&amp;").replace("<", "&lt;").replace('"', "&quot;")


def document(map_sizes):
    lines = ['<?xml version="1.0" encoding="utf-8"?>',
             "<!-- The orienteering courses of the Parc des Solvanes, written by tools/co_maps.py. Pairs are",
             "     longitude;latitude (WGS84) or pixel x;pixel y (from the top-left corner). -->",
             "<co>", "  <imagelist>"]
    for map_id, west, south, east, north, _ in MAPS:
        w, h = map_sizes[map_id]
        lat0, lon0 = offset_to_wgs84(west, south)
        lat1, lon1 = offset_to_wgs84(east, north)
        lines.append(f'    <image id="{map_id}" gps_bas_gauche="{pair(lon0, lat0)}" gps_haut_droit="{pair(lon1, lat1)}" '
                     f'pos_bas_gauche="0;{h}" pos_haut_droit="{w};0"/>')
    lines += ["  </imagelist>", "  <poislist>"]
    for post_id, name, x, y in POSTS:
        lat, lon = offset_to_wgs84(x, y)
        lines.append(f'    <poi id="{post_id}" nom="{escape(name)}" gps="{pair(lon, lat)}"/>')
    lines += ["  </poislist>", "  <parcourslist>"]
    for name, kind, level, minutes, posts, *picture in COURSES:
        timed = f' max_time="{minutes}"' if kind == "chronométré" else ""
        lines.append(f'    <parcours id="{escape(name)}" img="{picture[0] if picture else MAPS[0][0]}" niveau="{level}" type="{kind}"{timed}>')
        lines += [f'      <poi id="{p}"/>' for p in posts]
        lines.append("    </parcours>")
    lines += ["  </parcourslist>", "</co>", ""]
    return "\n".join(lines)


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("terrain", help="the terrain folder, content/builtin/Terrain")
    parser.add_argument("out", help="where to write the maps and course_orientation.xml, content/server/co_tar-velle")
    parser.add_argument("--only-document", action="store_true", help="write the course document only")
    args = parser.parse_args()
    os.makedirs(args.out, exist_ok=True)
    grid = read_height_png(os.path.join(args.terrain, "park_height.png"))
    sizes = {}
    for map_id, west, south, east, north, mpp in MAPS:
        sizes[map_id] = (int(round((east - west) / mpp)), int(round((north - south) / mpp)))
        if args.only_document:
            continue
        canvas = render(grid, west, south, east, north, mpp)
        terrain.write_atomically(os.path.join(args.out, map_id + ".jpg"), jpeg(canvas))
        print(map_id + ".jpg", canvas.width, "x", canvas.height)
    terrain.write_atomically(os.path.join(args.out, "course_orientation.xml"), document(sizes).encode("utf-8"))
    print("course_orientation.xml")


if __name__ == "__main__":
    main()
