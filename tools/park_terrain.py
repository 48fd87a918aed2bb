#!/usr/bin/env python3
"""Generates the terrain of the Parc des Solvanes: a limestone plateau (causse) cut by the gorge of the
Solvane, with its talus slopes and cliff bands, a side ravine, dolines, woods, hamlet clearings and paths.
Standard library only; the same bytes on every run (every random choice comes from an integer hash).

    python3 tools/park_terrain.py content/builtin/Terrain

writes park_height.png (16-bit grey height map), park_surface.png (the painted surface, hill shading
baked in, since the map is drawn unlit) and park_terrain.json (the extent and reference of both).
docs/terrain.md describes the conventions; the panoramas and the orienteering maps read the same files.
"""
import argparse
import json
import math
import os
import struct
import zlib

# --- The one place where the terrain's extent, resolution and reference are set ------------------------
CENTRE_L93 = (715870.0, 6320750.0)   # Lambert-93 of the grid's centre; the park centre (43.9856, 3.1978) is 1.2 m W, 3.7 m N
SIZE_M = 4800.0                      # the square's side, metres (west-east and south-north)
HEIGHT_SAMPLES = 641                 # height samples a side: 7.5 m between samples, corner samples on the edges
SURFACE_PIXELS = 2048                # surface texels a side: 2.34 m a texel, pixel edges on the square's edges
MIN_ALT = 400.0                      # altitude of height value 0, metres
MAX_ALT = 1000.0                     # altitude of height value 65535, metres

# The places the content refers to, in metres east and north of the grid's centre.
PARK_CENTRE = (-1.2, 3.7)
VIEWPOINT = (-1.6, 159.2)            # Roc de l'Aigle, 43.9870, 3.1978: on the rim of the gorge

# --- Palette (the demo visit's colours, a little darkened so that shading has room) ---------------------
GRASS = (178, 170, 120)        # dry grassland of the causse
GRASS_GREEN = (128, 150, 84)   # greener meadows: clearings, valley floor
LIMESTONE = (222, 214, 194)    # bare rock, cliffs and scree
LIMESTONE_DARK = (186, 176, 154)
FOREST = (62, 96, 66)          # pine and oak woods
FOREST_DARK = (44, 74, 52)
SCRUB = (118, 128, 80)         # box scrub on the causse
RIVER = (62, 128, 146)
RIVER_DEEP = (44, 104, 128)
GRAVEL = (210, 202, 178)
PATH = (214, 170, 104)         # the ochre-marked trail and tracks
ROAD = (200, 192, 172)
ROOF = (170, 92, 62)
WALL = (226, 216, 196)


# --- Deterministic noise -------------------------------------------------------------------------------
def hash2(ix, iy, seed):
    h = (ix * 374761393 + iy * 668265263 + seed * 2147483647) & 0xFFFFFFFF
    h = ((h ^ (h >> 13)) * 1274126177) & 0xFFFFFFFF
    h ^= h >> 16
    return h / 4294967295.0


def value_noise(x, y, seed):
    ix = math.floor(x)
    iy = math.floor(y)
    fx = x - ix
    fy = y - iy
    sx = fx * fx * (3 - 2 * fx)
    sy = fy * fy * (3 - 2 * fy)
    a = hash2(ix, iy, seed)
    b = hash2(ix + 1, iy, seed)
    c = hash2(ix, iy + 1, seed)
    d = hash2(ix + 1, iy + 1, seed)
    return (a + (b - a) * sx) + ((c + (d - c) * sx) - (a + (b - a) * sx)) * sy


def fbm(x, y, seed, octaves=5):
    """Fractal noise from −1 to 1 (roughly), one unit the largest feature."""
    total = 0.0
    amp = 0.5
    norm = 0.0
    for o in range(octaves):
        total += (value_noise(x, y, seed + o * 101) * 2 - 1) * amp
        norm += amp
        amp *= 0.5
        x *= 2.03
        y *= 2.03
    return total / norm


def smoothstep(a, b, t):
    """0 at a, 1 at b, smooth between; a may be above b (a falling edge)."""
    t = (t - a) / (b - a)
    if t <= 0:
        return 0.0
    if t >= 1:
        return 1.0
    return t * t * (3 - 2 * t)


# --- Shape of the land -----------------------------------------------------------------------------------
def river_y(x):
    """North coordinate of the river's axis at east coordinate x (a meander across the square)."""
    return RIVER_OFFSET + 230.0 * math.sin(x / 820.0 + 0.35) + 70.0 * math.sin(x / 310.0 + 1.3) - 0.06 * x


def river_slope(x):
    return 230.0 / 820.0 * math.cos(x / 820.0 + 0.35) + 70.0 / 310.0 * math.cos(x / 310.0 + 1.3) - 0.06


def gorge_distance(x, y):
    """Distance from the river's axis, measured across it."""
    return abs(y - river_y(x)) / math.sqrt(1.0 + river_slope(x) ** 2)


def floor_altitude(x):
    # The Solvane flows east, 520 m at the west edge to 496 m at the east edge.
    return 508.0 - 0.005 * x


def plateau_altitude(x, y):
    base = 905.0 + 0.008 * (-y) + 0.004 * x
    hills = 38.0 * fbm(x / 1400.0, y / 1400.0, 11, 4)
    puechs = 34.0 * max(0.0, fbm(x / 600.0, y / 600.0, 23, 3)) ** 1.5 * 2.0
    rough = 4.0 * fbm(x / 90.0, y / 90.0, 37, 3)
    return base + hills + puechs + rough


FLOOR_HALF = 75.0
RIVER_HALF = 11.0

# Cliff bands of the causses: a concave talus, a lower cliff, a ledge, the upper cliff at the rim.
PROFILE = [(0.00, 0.00), (0.35, 0.18), (0.62, 0.42), (0.70, 0.66), (0.82, 0.72), (0.91, 0.96), (1.00, 1.00)]
EDGE_T = 0.91   # where the upper cliff meets the plateau


def profile(t):
    if t <= 0:
        return 0.0
    if t >= 1:
        return 1.0
    for (t0, v0), (t1, v1) in zip(PROFILE, PROFILE[1:]):
        if t <= t1:
            s = (t - t0) / (t1 - t0)
            s = s * s * (3 - 2 * s) * 0.6 + s * 0.4
            return v0 + (v1 - v0) * s




def rim_distance(x, y):
    return 600.0 + 70.0 * fbm(x / 500.0, y / 500.0, 41, 3) + 20.0 * fbm(x / 120.0, y / 120.0, 43, 2)


def edge_distance(x, y):
    """Distance from the river's axis to the top of the upper cliff."""
    return FLOOR_HALF + EDGE_T * (rim_distance(x, y) - FLOOR_HALF)


# The river's axis is set so that the cliff's edge passes 12 m north of the viewpoint.
RIVER_OFFSET = 0.0
RIVER_OFFSET = (VIEWPOINT[1] + 12.0 + edge_distance(VIEWPOINT[0], VIEWPOINT[1]) * math.sqrt(1.0 + river_slope(VIEWPOINT[0]) ** 2)
                - river_y(VIEWPOINT[0]))


def ravine(x, y):
    """The side ravine from the south-east plateau down to the gorge: (depth fraction, distance)."""
    # Its axis runs from (1700, -1900) to the gorge near x = 950, bending on the way.
    t = (y + 1900.0) / (river_y(950.0) + 1900.0)
    if t < 0 or t > 1.05:
        return 0.0, 1e9
    ax = 1700.0 - 750.0 * t + 140.0 * math.sin(t * 5.0) + 45.0 * math.sin(t * 14.0)
    return t, abs(x - ax)


DOLINES = [(-700.0, -420.0, 55.0, 12.0), (420.0, -900.0, 40.0, 9.0), (-1450.0, -1500.0, 65.0, 14.0),
           (950.0, -300.0, 35.0, 8.0), (-300.0, -1350.0, 45.0, 10.0), (1600.0, 1600.0, 50.0, 11.0),
           (-1900.0, 1500.0, 45.0, 10.0), (250.0, 1650.0, 38.0, 8.0)]


def altitude(x, y):
    plateau = plateau_altitude(x, y)
    for dx, dy, r, depth in DOLINES:
        d2 = ((x - dx) ** 2 + (y - dy) ** 2) / (r * r)
        if d2 < 1.0:
            plateau -= depth * (1.0 - d2) ** 2
    d = gorge_distance(x, y) + 18.0 * fbm(x / 200.0, y / 200.0, 47, 3)
    floor = floor_altitude(x) + 3.0 * fbm(x / 150.0, y / 150.0, 53, 2)
    rim = rim_distance(x, y)
    if d <= FLOOR_HALF:
        gorge = floor + 4.0 * (d / FLOOR_HALF) ** 2
    else:
        gorge = floor + 4.0 + (plateau - floor - 4.0) * profile((d - FLOOR_HALF) / (rim - FLOOR_HALF))
    h = min(plateau, gorge) if d < rim + 5 else plateau
    # The ravine: a V that deepens towards the gorge, its floor joining the gorge's talus.
    t, rd = ravine(x, y)
    if rd < 450.0:
        depth = 210.0 * min(1.0, t) ** 1.6
        width = 160.0 + 260.0 * min(1.0, t)
        if rd < width:
            h = min(h, plateau - depth * 0.5 * (1.0 + math.cos(math.pi * rd / width)))
    return h


# --- The places painted on the surface -------------------------------------------------------------------
# Hamlets: centre, clearing radius, houses.
HAMLETS = [(-1.2, 3.7, 260.0, 5), (-1450.0, -820.0, 210.0, 14), (1250.0, -1250.0, 190.0, 11),
           (-1850.0, 900.0, 150.0, 8), (1900.0, 300.0, 140.0, 6)]

# Tracks on the plateau (polylines), and the ochre trail from the park centre to the viewpoint and along the rim.
ROADS = [
    [(-2400.0, -700.0), (-1450.0, -820.0), (-700.0, -300.0), (-1.2, 3.7), (700.0, -600.0), (1250.0, -1250.0), (2400.0, -1500.0)],
    [(-1450.0, -820.0), (-1700.0, -1700.0), (-1500.0, -2400.0)],
    [(-1.2, 3.7), (120.0, -900.0), (60.0, -2400.0)],
    [(1250.0, -1250.0), (1900.0, 300.0), (2400.0, 500.0)],
]
def rim_y(x):
    """North coordinate of the gorge's south rim at east coordinate x, kept 12 m back from the edge."""
    y = river_y(x) - edge_distance(x, river_y(x) - 550.0) * math.sqrt(1.0 + river_slope(x) ** 2)
    return y - 12.0


TRAILS = [
    [PARK_CENTRE, (10.0, 70.0), (-8.0, 120.0), VIEWPOINT],
    [VIEWPOINT] + [(-40.0 * k, rim_y(-40.0 * k)) for k in range(1, 20)],
    [VIEWPOINT] + [(40.0 * k, rim_y(40.0 * k)) for k in range(1, 12)],
]


def switchbacks():
    """A path down the gorge's south side west of the viewpoint, zigzagging to the river."""
    points = []
    x = -760.0
    top = rim_y(x)
    bottom = river_y(x) - FLOOR_HALF + 10.0
    for k in range(9):
        y = top + (bottom - top) * k / 8.0
        points.append((x + (60.0 if k % 2 else -60.0), y))
    points.append((x, river_y(x) - 30.0))
    return points


TRAILS.append(switchbacks())


def segment_distance(px, py, ax, ay, bx, by):
    vx, vy = bx - ax, by - ay
    l2 = vx * vx + vy * vy
    t = 0.0 if l2 == 0 else max(0.0, min(1.0, ((px - ax) * vx + (py - ay) * vy) / l2))
    dx, dy = px - (ax + vx * t), py - (ay + vy * t)
    return math.sqrt(dx * dx + dy * dy)


def polyline_boxes(lines, pad):
    """Each segment with its bounding box, so a pixel tests only the segments near it."""
    out = []
    for line in lines:
        for (ax, ay), (bx, by) in zip(line, line[1:]):
            out.append((min(ax, bx) - pad, max(ax, bx) + pad, min(ay, by) - pad, max(ay, by) + pad, ax, ay, bx, by))
    return out


def houses():
    """Small buildings of the hamlets: (x0, y0, x1, y1) rectangles in metres."""
    out = []
    for n, (hx, hy, r, count) in enumerate(HAMLETS):
        for k in range(count):
            ang = hash2(n, k, 71) * math.tau
            dist = (0.15 + 0.45 * hash2(n, k, 73)) * r
            cx = hx + math.cos(ang) * dist
            cy = hy + math.sin(ang) * dist
            w = 9.0 + 10.0 * hash2(n, k, 79)
            d = 7.0 + 6.0 * hash2(n, k, 83)
            if k == 0 and n == 0:
                cx, cy, w, d = hx + 25.0, hy - 20.0, 22.0, 12.0   # the park's house
            out.append((cx - w / 2, cy - d / 2, cx + w / 2, cy + d / 2))
    return out


# --- PNG writing -----------------------------------------------------------------------------------------
def png(width, height, colour_type, bit_depth, rows):
    """rows: one bytes object a row, already in the PNG sample layout; written with the Up filter."""
    raw = bytearray()
    prev = bytes(len(rows[0]))
    for row in rows:
        raw.append(2)
        raw += bytes((a - b) & 0xFF for a, b in zip(row, prev))
        prev = row

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, bit_depth, colour_type, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")


def write_atomically(path, data):
    tmp = path + ".tmp"
    with open(tmp, "wb") as f:
        f.write(data)
    os.replace(tmp, path)


# --- Building the grids ----------------------------------------------------------------------------------
def sample_x(i, n):
    return -SIZE_M / 2 + SIZE_M * i / (n - 1)


def heights():
    n = HEIGHT_SAMPLES
    grid = []
    for j in range(n):
        y = SIZE_M / 2 - SIZE_M * j / (n - 1)   # row 0 is the north edge
        grid.append([altitude(sample_x(i, n), y) for i in range(n)])
    return grid


def bilinear(grid, gx, gy):
    n = len(grid)
    gx = max(0.0, min(n - 1.000001, gx))
    gy = max(0.0, min(n - 1.000001, gy))
    i = int(gx)
    j = int(gy)
    fx = gx - i
    fy = gy - j
    r0 = grid[j]
    r1 = grid[j + 1]
    a = r0[i] + (r0[i + 1] - r0[i]) * fx
    b = r1[i] + (r1[i + 1] - r1[i]) * fx
    return a + (b - a) * fy


def shading_and_slope(grid):
    """Hill shading (sun in the north-west, 40 degrees high) and slope (rise over run) at each sample."""
    n = len(grid)
    cell = SIZE_M / (n - 1)
    az = math.radians(315.0)
    alt = math.radians(40.0)
    lx = math.sin(az) * math.cos(alt)
    ly = math.cos(az) * math.cos(alt)
    lz = math.sin(alt)
    shade = [[0.0] * n for _ in range(n)]
    slope = [[0.0] * n for _ in range(n)]
    for j in range(n):
        for i in range(n):
            e = grid[j][min(n - 1, i + 1)] - grid[j][max(0, i - 1)]
            s = grid[max(0, j - 1)][i] - grid[min(n - 1, j + 1)][i]   # north minus south
            dzdx = e / (cell * (min(n - 1, i + 1) - max(0, i - 1)))
            dzdy = s / (cell * (min(n - 1, j + 1) - max(0, j - 1)))
            nx, ny, nz = -dzdx, -dzdy, 1.0
            length = math.sqrt(nx * nx + ny * ny + nz * nz)
            shade[j][i] = max(0.0, (nx * lx + ny * ly + nz * lz) / length)
            slope[j][i] = math.sqrt(dzdx * dzdx + dzdy * dzdy)
    return shade, slope


def mix(a, b, t):
    t = 0.0 if t < 0 else 1.0 if t > 1 else t
    return (a[0] + (b[0] - a[0]) * t, a[1] + (b[1] - a[1]) * t, a[2] + (b[2] - a[2]) * t)


def surface(grid, shade, slope):
    n = len(grid)
    size = SURFACE_PIXELS
    metres = SIZE_M / size
    scale = (n - 1) / SIZE_M
    roads = polyline_boxes(ROADS, 6.0)
    trails = polyline_boxes(TRAILS, 5.0)
    buildings = houses()
    flat_shade = math.sin(math.radians(40.0))

    # Woods and scrub vary slowly: computed on a coarser grid and interpolated.
    coarse = 257
    wood = [[fbm(sample_x(i, coarse) / 380.0, (SIZE_M / 2 - SIZE_M * j / (coarse - 1)) / 380.0, 61, 4)
             for i in range(coarse)] for j in range(coarse)]
    meadow = [[fbm(sample_x(i, coarse) / 250.0, (SIZE_M / 2 - SIZE_M * j / (coarse - 1)) / 250.0, 63, 3)
               for i in range(coarse)] for j in range(coarse)]
    cscale = (coarse - 1) / SIZE_M

    rows = []
    for py in range(size):
        y = SIZE_M / 2 - (py + 0.5) * metres
        gy = (SIZE_M / 2 - y) * scale
        row = bytearray(size * 3)
        near_roads = [s for s in roads if s[2] <= y <= s[3]]
        near_trails = [s for s in trails if s[2] <= y <= s[3]]
        near_houses = [b for b in buildings if b[1] <= y <= b[3]]
        for px in range(size):
            x = -SIZE_M / 2 + (px + 0.5) * metres
            gx = (x + SIZE_M / 2) * scale
            h = bilinear(grid, gx, gy)
            sl = bilinear(slope, gx, gy)
            sh = bilinear(shade, gx, gy)
            w = bilinear(wood, (x + SIZE_M / 2) * cscale, (SIZE_M / 2 - y) * cscale)
            m = bilinear(meadow, (x + SIZE_M / 2) * cscale, (SIZE_M / 2 - y) * cscale)
            grain = int(hash2(px, py, 97) * 4.0) / 3.0
            d = gorge_distance(x, y)

            # Ground cover by place, slope and height.
            if h > 840.0:
                c = mix(GRASS, GRASS_GREEN, 0.35 + 0.35 * m)
                c = mix(c, SCRUB, smoothstep(0.0, 0.3, w + 0.3 * (grain - 0.5)))
                if w > 0.22 + 0.08 * grain:
                    c = mix(FOREST, FOREST_DARK, grain)
                if grain > 0.55 and fbm(x / 60.0, y / 60.0, 67, 2) > 0.40:
                    c = mix(c, LIMESTONE_DARK, 0.55)
            elif h < floor_altitude(x) + 12.0:
                c = mix(GRASS_GREEN, FOREST, smoothstep(0.1, 0.5, w + 0.3 * grain))
            else:
                c = mix(FOREST, FOREST_DARK, grain * 0.7)
                if w + 0.3 * (grain - 0.5) < -0.15:
                    c = mix(SCRUB, LIMESTONE_DARK, grain)
            if sl > 0.75:
                rock = mix(LIMESTONE, LIMESTONE_DARK, 0.5 + 0.5 * math.sin(h / 6.0) * grain)
                c = mix(c, rock, smoothstep(0.75, 1.1, sl))

            for hx, hy, r, _ in HAMLETS:
                dd = math.sqrt((x - hx) ** 2 + (y - hy) ** 2)
                if dd < r:
                    c = mix(c, mix(GRASS_GREEN, GRASS, grain * 0.6), smoothstep(r, r * 0.7, dd))

            # Water and its gravel banks.
            half = RIVER_HALF + 3.0 * fbm(x / 80.0, 0.0, 89, 2) if d < 30.0 else RIVER_HALF
            if d < half + 7.0:
                c = GRAVEL if d > half else mix(RIVER, RIVER_DEEP, 1.0 - d / half)

            for x0, x1, y0, y1, ax, ay, bx, by in near_roads:
                if x0 <= x <= x1:
                    dd = segment_distance(x, y, ax, ay, bx, by)
                    if dd < 3.5:
                        c = mix(c, ROAD, smoothstep(3.5, 2.0, dd))
            for x0, x1, y0, y1, ax, ay, bx, by in near_trails:
                if x0 <= x <= x1:
                    dd = segment_distance(x, y, ax, ay, bx, by)
                    if dd < 2.8:
                        c = mix(c, PATH, smoothstep(2.8, 1.4, dd))
            for x0, y0, x1, y1 in near_houses:
                if x0 <= x <= x1:
                    c = ROOF if (y - y0) > 1.5 and (y1 - y) > 1.5 and (x - x0) > 1.5 and (x1 - x) > 1.5 else WALL

            light = 0.62 + 0.52 * (sh / flat_shade) ** 1.1
            k = px * 3
            row[k] = max(0, min(255, int(c[0] * light)))
            row[k + 1] = max(0, min(255, int(c[1] * light)))
            row[k + 2] = max(0, min(255, int(c[2] * light)))
        rows.append(bytes(row))
    return rows


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("folder", help="where to write park_height.png, park_surface.png and park_terrain.json")
    args = parser.parse_args()
    os.makedirs(args.folder, exist_ok=True)

    grid = heights()
    lo = min(min(r) for r in grid)
    hi = max(max(r) for r in grid)
    if lo < MIN_ALT or hi > MAX_ALT:
        raise SystemExit(f"altitudes {lo:.1f}..{hi:.1f} m leave the height map's range {MIN_ALT}..{MAX_ALT} m")

    height_rows = []
    for r in grid:
        values = [int(round((a - MIN_ALT) / (MAX_ALT - MIN_ALT) * 65535.0)) for a in r]
        height_rows.append(struct.pack(">%dH" % len(values), *values))
    write_atomically(os.path.join(args.folder, "park_height.png"), png(HEIGHT_SAMPLES, HEIGHT_SAMPLES, 0, 16, height_rows))

    shade, slope = shading_and_slope(grid)
    write_atomically(os.path.join(args.folder, "park_surface.png"), png(SURFACE_PIXELS, SURFACE_PIXELS, 2, 8, surface(grid, shade, slope)))

    sidecar = {
        "height": "Terrain/park_height",
        "surface": "Terrain/park_surface",
        "centreLambert93": [CENTRE_L93[0], CENTRE_L93[1]],
        "widthMetres": SIZE_M,
        "lengthMetres": SIZE_M,
        "minAltitude": MIN_ALT,
        "maxAltitude": MAX_ALT,
        "heightSamples": HEIGHT_SAMPLES,
        "surfacePixels": SURFACE_PIXELS,
        "lowestAltitude": round(lo, 1),
        "highestAltitude": round(hi, 1),
    }
    text = json.dumps(sidecar, indent=2) + "\n"
    write_atomically(os.path.join(args.folder, "park_terrain.json"), text.encode("utf-8"))


if __name__ == "__main__":
    main()
