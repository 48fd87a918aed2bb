#!/usr/bin/env python3
"""Renders the visit's 360-degree panoramas from the park's one terrain (content/builtin/Terrain: the
16-bit height map and the painted surface, docs/terrain.md), at the viewpoints' real positions, so that
what a visitor sees on a panorama is the park of the map. Standard library only; the same bytes on every
run (no randomness; columns are rendered in parallel but each one alone).

    python3 tools/park_panorama.py content/builtin/Terrain content/visits/solvanes/panos

Each picture is equirectangular, 2:1: column u looks at heading (u - 0.5) x 360 degrees east of grid north
(so north is the middle column, as the engine's inside-out sphere maps it) and row v at 90 - 180 v degrees
of elevation. Each column of the picture is one ray walked outward over the height field from the eye:
the land rises on the picture as the ray finds higher elevation angles (nearer land hides what is behind
it), the surface picture gives its colour, a haze thickens with the distance, far hills beyond the
square close the horizon and a sky fills the rest. --check tests the written pictures' seam.
"""
import argparse
import math
import multiprocessing
import os
import struct
import sys
import zlib

CENTRE_L93 = (715870.0, 6320750.0)
SIZE_M = 4800.0
MIN_ALT = 400.0
ALT_RANGE = 600.0
EYE_HEIGHT = 1.7                 # metres above the ground
WIDTH, HEIGHT = 4096, 2048

# The viewpoints: file name, latitude, longitude (WGS84). The content places its layers at the same pairs.
# The Roc de l'Aigle's eye stands at its railing on the upper cliff's edge, 27 m north of the point where the
# trail arrives (43.9870, 3.1978): from the trail's end the rim's lip would hide the gorge.
VIEWPOINTS = [
    ("roc_aigle", 43.987247, 3.197801),   # the belvedere on the gorge's south rim
    ("la_roque", 43.990367, 3.176640),    # the meadow by the river 150 m east of La Roque, the hamlet of the valley floor
]

SKY_ZENITH = (86, 132, 190)
SKY_HORIZON = (214, 226, 234)
HAZE = (196, 208, 218)
HAZE_DISTANCE = 5200.0           # metres: the haze takes 1 - 1/e of the colour at this distance
FAR_HILLS = (150, 166, 184)
GRAIN_SIZE = 0.45               # metres
GRAIN_DEPTH = 0.16               # how much the grain darkens or lightens the ground at the eye's feet
GRAIN_REACH = 90.0               # metres: the grain fades out by this distance
GROUND_TONE = 0.88               # the surface picture is painted for the map's unlit view; a little darker here


# --- Lambert-93 (GRS80), as the app's VexCartoTools ---------------------------------------------------------
E = 0.08181919106
N = 0.7256077650
C = 11754255.426
XS, YS = 700000.0, 12655612.050
LAMBDA0 = math.radians(3.0)


def lambert93(lat, lon):
    phi, lam = math.radians(lat), math.radians(lon)
    es = E * math.sin(phi)
    l = math.log(math.tan(math.pi / 4 + phi / 2) * ((1 - es) / (1 + es)) ** (E / 2))
    r = C * math.exp(-N * l)
    theta = N * (lam - LAMBDA0)
    return XS + r * math.sin(theta), YS - r * math.cos(theta)


# --- Reading the terrain's PNG files -------------------------------------------------------------------------
def read_png(path):
    """(width, height, bytes per pixel, rows as bytearrays) of an 8- or 16-bit grey or RGB PNG."""
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError(path + " is not a PNG file")
    pos, idat = 8, bytearray()
    width = height = bpp = 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour, _, _, interlace = struct.unpack(">IIBBBBB", body)
            channels = {0: 1, 2: 3, 6: 4}[colour]
            bpp = channels * depth // 8
            if interlace:
                raise ValueError(path + ": interlaced pictures are not read")
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    raw = zlib.decompress(bytes(idat))
    stride = width * bpp
    rows, prev = [], bytearray(stride)
    for y in range(height):
        start = y * (stride + 1)
        kind = raw[start]
        row = bytearray(raw[start + 1:start + 1 + stride])
        if kind == 1:
            for i in range(bpp, stride):
                row[i] = (row[i] + row[i - bpp]) & 0xFF
        elif kind == 2:
            row = bytearray((a + b) & 0xFF for a, b in zip(row, prev))
        elif kind in (3, 4):
            for i in range(stride):
                a = row[i - bpp] if i >= bpp else 0
                b = prev[i]
                if kind == 3:
                    row[i] = (row[i] + (a + b) // 2) & 0xFF
                else:
                    c = prev[i - bpp] if i >= bpp else 0
                    p = a + b - c
                    pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                    row[i] = (row[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 0xFF
        rows.append(row)
        prev = row
    return width, height, bpp, rows


class Terrain:
    """Altitudes and surface colours at local metres (x east, y north of the square's centre)."""

    def __init__(self, folder):
        w, h, bpp, rows = read_png(os.path.join(folder, "park_height.png"))
        self.n = w
        self.alt = [MIN_ALT + ((row[2 * i] << 8) | row[2 * i + 1]) / 65535.0 * ALT_RANGE for row in rows for i in range(w)]
        sw, sh, sbpp, srows = read_png(os.path.join(folder, "park_surface.png"))
        self.sn = sw
        self.surface = b"".join(bytes(r) for r in srows)
        self.sbpp = sbpp
        self.cell = SIZE_M / (self.n - 1)
        self.pixel = SIZE_M / self.sn

    def height(self, x, y):
        gx = (x + SIZE_M / 2) / self.cell
        gy = (SIZE_M / 2 - y) / self.cell
        n = self.n
        if gx < 0 or gy < 0 or gx > n - 1 or gy > n - 1:
            return None
        i = min(int(gx), n - 2)
        j = min(int(gy), n - 2)
        fx, fy = gx - i, gy - j
        a = self.alt
        k = j * n + i
        top = a[k] + (a[k + 1] - a[k]) * fx
        bottom = a[k + n] + (a[k + n + 1] - a[k + n]) * fx
        return top + (bottom - top) * fy

    def colour(self, x, y):
        px = (x + SIZE_M / 2) / self.pixel - 0.5
        py = (SIZE_M / 2 - y) / self.pixel - 0.5
        n = self.sn
        px = min(max(px, 0.0), n - 1.001)
        py = min(max(py, 0.0), n - 1.001)
        i, j = int(px), int(py)
        fx, fy = px - i, py - j
        s, b = self.surface, self.sbpp
        k00 = (j * n + i) * b
        k10 = k00 + b
        k01 = k00 + n * b
        k11 = k01 + b
        out = []
        for c in range(3):
            top = s[k00 + c] + (s[k10 + c] - s[k00 + c]) * fx
            bottom = s[k01 + c] + (s[k11 + c] - s[k01 + c]) * fx
            out.append(top + (bottom - top) * fy)
        return out


# --- Rendering ---------------------------------------------------------------------------------------------
TERRAIN = None
EYE = None


def hash01(ix, iy):
    h = (ix * 374761393 + iy * 668265263) & 0xFFFFFFFF
    h = ((h ^ (h >> 13)) * 1274126177) & 0xFFFFFFFF
    return ((h ^ (h >> 16)) & 0xFFFF) / 65535.0


def grain(x, y):
    """Value noise of about GRAIN_SIZE metres: the surface picture's 2.3 m pixels would show as a blur close by."""
    gx, gy = x / GRAIN_SIZE, y / GRAIN_SIZE
    ix, iy = math.floor(gx), math.floor(gy)
    fx, fy = gx - ix, gy - iy
    fx, fy = fx * fx * (3 - 2 * fx), fy * fy * (3 - 2 * fy)
    a = hash01(ix, iy) + (hash01(ix + 1, iy) - hash01(ix, iy)) * fx
    b = hash01(ix, iy + 1) + (hash01(ix + 1, iy + 1) - hash01(ix, iy + 1)) * fx
    return a + (b - a) * fy


def far_hills_elevation(heading):
    """Elevation in degrees of the distant hills' crest beyond the square: a periodic sum, so it closes."""
    h = math.radians(heading)
    return (0.55 + 0.35 * math.sin(3 * h + 0.7) + 0.22 * math.sin(7 * h + 2.1) + 0.12 * math.sin(17 * h + 0.4)
            + 0.06 * math.sin(41 * h + 1.9))


def sky(elevation):
    t = max(0.0, min(1.0, elevation / 90.0)) ** 0.55
    return [SKY_HORIZON[c] + (SKY_ZENITH[c] - SKY_HORIZON[c]) * t for c in range(3)]


def row_elevation(r):
    return 90.0 - (r + 0.5) * 180.0 / HEIGHT


def render_column(u):
    """The column u, top row first, as RGB bytes."""
    terrain = TERRAIN
    x0, y0, z0 = EYE
    heading = (u + 0.5) / WIDTH * 360.0 - 180.0
    sh, ch = math.sin(math.radians(heading)), math.cos(math.radians(heading))
    pixels = [None] * HEIGHT
    # Rows from the bottom up; "row" is the next row to paint, its elevation "next_elev".
    row = HEIGHT - 1
    next_elev = row_elevation(row)
    prev_d, prev_e = 0.0, -90.0
    d = 0.4
    while True:
        x, y = x0 + sh * d, y0 + ch * d
        z = terrain.height(x, y)
        if z is None:
            break
        e = math.degrees(math.atan2(z - z0, d))
        while row >= 0 and next_elev <= e:
            t = (next_elev - prev_e) / (e - prev_e) if e > prev_e else 1.0
            dist = prev_d + (d - prev_d) * min(1.0, max(0.0, t))
            gx, gy = x0 + sh * dist, y0 + ch * dist
            col = terrain.colour(gx, gy)
            tone = GROUND_TONE
            if dist < GRAIN_REACH:
                tone *= 1.0 + GRAIN_DEPTH * (1.0 - dist / GRAIN_REACH) * (grain(gx, gy) - 0.5) * 2.0
            f = 1.0 - math.exp(-dist / HAZE_DISTANCE)
            pixels[row] = [col[c] * tone + (HAZE[c] - col[c] * tone) * f for c in range(3)]
            row -= 1
            next_elev = row_elevation(row)
        prev_d, prev_e = d, e
        d += max(0.35, d * 0.0035)
    crest = far_hills_elevation(heading)
    while row >= 0:
        if next_elev <= crest:
            k = max(0.0, min(1.0, (crest - next_elev) / 2.0))
            pixels[row] = [FAR_HILLS[c] + (HAZE[c] - FAR_HILLS[c]) * (0.35 - 0.35 * k) for c in range(3)]
        else:
            pixels[row] = sky(next_elev)
        row -= 1
        next_elev = row_elevation(row)
    return bytes(max(0, min(255, int(v + 0.5))) for p in pixels for v in p)


def init_worker(folder, eye):
    global TERRAIN, EYE
    TERRAIN = Terrain(folder) if TERRAIN is None else TERRAIN
    EYE = eye


def png_bytes(width, height, rows):
    raw = bytearray()
    for row in rows:
        raw.append(1)
        raw.append(row[0]); raw.append(row[1]); raw.append(row[2])
        raw += bytes((row[i] - row[i - 3]) & 0xFF for i in range(3, len(row)))

    def chunk(kind, data):
        body = kind + data
        return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0)
    return b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")


def write_atomically(path, data):
    tmp = path + ".tmp"
    with open(tmp, "wb") as f:
        f.write(data)
    os.replace(tmp, path)


def eye_of(terrain, lat, lon):
    e, n = lambert93(lat, lon)
    x, y = e - CENTRE_L93[0], n - CENTRE_L93[1]
    return x, y, terrain.height(x, y) + EYE_HEIGHT


def render(folder, out, name, lat, lon, jobs):
    global TERRAIN
    TERRAIN = TERRAIN or Terrain(folder)
    eye = eye_of(TERRAIN, lat, lon)
    init_worker(folder, eye)
    if jobs > 1:
        ctx = multiprocessing.get_context("fork")
        with ctx.Pool(jobs, initializer=init_worker, initargs=(folder, eye)) as pool:
            columns = pool.map(render_column, range(WIDTH), chunksize=32)
    else:
        columns = [render_column(u) for u in range(WIDTH)]
    rows = []
    for r in range(HEIGHT):
        row = bytearray(WIDTH * 3)
        k = r * 3
        for u, column in enumerate(columns):
            row[u * 3:u * 3 + 3] = column[k:k + 3]
        rows.append(row)
    write_atomically(os.path.join(out, name + ".png"), png_bytes(WIDTH, HEIGHT, rows))
    print(f"{name}: eye at x {eye[0]:.1f} m, y {eye[1]:.1f} m, {eye[2]:.1f} m", file=sys.stderr)
    return rows


def seam_error(rows):
    """Mean absolute difference of the first and last columns, against that of two neighbouring columns inside."""
    edge = inside = 0
    for row in rows:
        n = len(row)
        edge += sum(abs(row[c] - row[n - 3 + c]) for c in range(3))
        inside += sum(abs(row[3 + c] - row[6 + c]) for c in range(3))
    return edge / (3 * len(rows)), inside / (3 * len(rows))


def main():
    global WIDTH, HEIGHT
    parser = argparse.ArgumentParser(description=__doc__.split("\n\n")[0])
    parser.add_argument("terrain", help="folder of park_height.png and park_surface.png")
    parser.add_argument("out", help="folder the panoramas are written to")
    parser.add_argument("--jobs", type=int, default=os.cpu_count() or 1)
    parser.add_argument("--only", help="render this viewpoint alone")
    parser.add_argument("--width", type=int, default=WIDTH, help="picture width (the height is half)")
    parser.add_argument("--check", action="store_true", help="check the seam of each picture written")
    args = parser.parse_args()
    WIDTH, HEIGHT = args.width, args.width // 2
    os.makedirs(args.out, exist_ok=True)
    failed = False
    for name, lat, lon in VIEWPOINTS:
        if args.only and name != args.only:
            continue
        rows = render(args.terrain, args.out, name, lat, lon, args.jobs)
        if args.check:
            edge, inside = seam_error(rows)
            ok = edge <= max(2.0, 2.0 * inside)
            failed |= not ok
            print(f"{name}: seam {edge:.2f} against {inside:.2f} inside: {'ok' if ok else 'FAULT'}", file=sys.stderr)
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main())
