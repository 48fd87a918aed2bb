#!/usr/bin/env python3
"""Paints the pictures of the visit "solvanes" (Parc des Solvanes) as flat illustrations in one palette,
with the standard library only (a small RGBA canvas and a zlib + struct PNG writer).

    python3 tools/solvanes_art.py content/visits/solvanes

writes pics/*.png, perso/*.png and icons/*.png under that folder. The same arguments always give the
same bytes: every random choice comes from a generator seeded by the picture's name.
"""
import argparse
import math
import os
import random
import struct
import zlib

# The visit's palette.
GREEN = (47, 93, 80)          # deep green #2F5D50
LIMESTONE = (237, 230, 214)   # limestone #EDE6D6
OCHRE = (200, 137, 59)        # ochre #C8893B
INK = (30, 42, 38)            # dark text #1E2A26
SKY_TOP = (92, 146, 196)
SKY_MID = (150, 190, 222)
SKY_LOW = (222, 234, 240)
WATER = (70, 140, 160)
WATER_LIGHT = (130, 186, 196)
CLIFF = (214, 204, 182)
CLIFF_DARK = (176, 164, 140)
GRASS = (150, 160, 100)
GRASS_DARK = (112, 130, 80)
PINE = (62, 98, 72)


def mix(a, b, t):
    t = max(0.0, min(1.0, t))
    return tuple(int(round(a[i] + (b[i] - a[i]) * t)) for i in range(3))


class Canvas:
    def __init__(self, width, height, background=(0, 0, 0), alpha=255):
        self.w = width
        self.h = height
        self.px = bytearray(bytes((*background, alpha)) * (width * height))

    # --- spans, the one primitive everything else is drawn with -------------------------------------
    def span(self, y, x0, x1, color, a=1.0):
        """Fills row y from x0 (included) to x1 (excluded), blending with opacity a."""
        if y < 0 or y >= self.h:
            return
        x0 = max(0, int(x0))
        x1 = min(self.w, int(x1))
        if x1 <= x0:
            return
        i = (y * self.w + x0) * 4
        j = (y * self.w + x1) * 4
        if a >= 1.0:
            self.px[i:j] = bytes((color[0], color[1], color[2], 255)) * (x1 - x0)
            return
        p = self.px
        r, g, b = color
        for k in range(i, j, 4):
            # Rounded, not truncated: many faint layers would otherwise drift in hue.
            p[k] = int(p[k] + (r - p[k]) * a + 0.5)
            p[k + 1] = int(p[k + 1] + (g - p[k + 1]) * a + 0.5)
            p[k + 2] = int(p[k + 2] + (b - p[k + 2]) * a + 0.5)
            p[k + 3] = max(p[k + 3], int(255 * a))

    def rect(self, x0, y0, x1, y1, color, a=1.0):
        for y in range(max(0, int(y0)), min(self.h, int(y1))):
            self.span(y, x0, x1, color, a)

    def vgradient(self, y0, y1, stops):
        """Vertical gradient between colour stops [(t, colour), ...] over rows y0..y1."""
        for y in range(max(0, int(y0)), min(self.h, int(y1))):
            t = (y - y0) / max(1, (y1 - y0 - 1))
            for k in range(len(stops) - 1):
                if stops[k][0] <= t <= stops[k + 1][0]:
                    u = (t - stops[k][0]) / max(1e-9, stops[k + 1][0] - stops[k][0])
                    self.span(y, 0, self.w, mix(stops[k][1], stops[k + 1][1], u))
                    break

    def ellipse(self, cx, cy, rx, ry, color, a=1.0):
        for y in range(max(0, int(cy - ry)), min(self.h, int(cy + ry) + 1)):
            d = (y + 0.5 - cy) / ry
            if abs(d) <= 1:
                half = rx * math.sqrt(1 - d * d)
                self.span(y, round(cx - half), round(cx + half), color, a)

    def circle(self, cx, cy, r, color, a=1.0):
        self.ellipse(cx, cy, r, r, color, a)

    def polygon(self, points, color, a=1.0):
        """Even-odd scanline fill of a closed polygon."""
        ys = [p[1] for p in points]
        n = len(points)
        for y in range(max(0, int(min(ys))), min(self.h, int(max(ys)) + 1)):
            yc = y + 0.5
            xs = []
            for k in range(n):
                (x0, y0), (x1, y1) = points[k], points[(k + 1) % n]
                if (y0 <= yc < y1) or (y1 <= yc < y0):
                    xs.append(x0 + (yc - y0) * (x1 - x0) / (y1 - y0))
            xs.sort()
            for k in range(0, len(xs) - 1, 2):
                self.span(y, round(xs[k]), round(xs[k + 1]), color, a)

    def line(self, x0, y0, x1, y1, width, color, a=1.0):
        """A thick segment as a quadrilateral with round ends."""
        dx, dy = x1 - x0, y1 - y0
        length = math.hypot(dx, dy) or 1.0
        nx, ny = -dy / length * width / 2, dx / length * width / 2
        self.polygon([(x0 + nx, y0 + ny), (x1 + nx, y1 + ny), (x1 - nx, y1 - ny), (x0 - nx, y0 - ny)], color, a)
        self.circle(x0, y0, width / 2, color, a)
        self.circle(x1, y1, width / 2, color, a)

    def polyline(self, points, width, color, a=1.0):
        for k in range(len(points) - 1):
            self.line(points[k][0], points[k][1], points[k + 1][0], points[k + 1][1], width, color, a)

    def ground(self, heights, colors):
        """Fills every column x from heights[x] down to the bottom; colors is one colour per row."""
        w, p = self.w, self.px
        for x in range(self.w):
            top = max(0, int(heights[x]))
            for y in range(top, self.h):
                c = colors[y]
                k = (y * w + x) * 4
                p[k] = c[0]
                p[k + 1] = c[1]
                p[k + 2] = c[2]
                p[k + 3] = 255

    def save(self, path):
        raw = bytearray()
        stride = self.w * 4
        for y in range(self.h):
            raw.append(0)
            raw += self.px[y * stride:(y + 1) * stride]

        def chunk(kind, data):
            body = kind + data
            return struct.pack(">I", len(data)) + body + struct.pack(">I", zlib.crc32(body) & 0xFFFFFFFF)

        header = struct.pack(">IIBBBBB", self.w, self.h, 8, 6, 0, 0, 0)
        data = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b"")
        os.makedirs(os.path.dirname(path), exist_ok=True)
        with open(path, "wb") as f:
            f.write(data)


# --- landscape pieces ----------------------------------------------------------------------------------

def profile(rng, w, base, amplitude, flat=0.0, waves=4):
    """One hill line (row of the top edge per column). flat > 0 gives the causse's table tops."""
    parts = [(rng.uniform(0.7, 1.3) * (k + 1) * 2 * math.pi / w, rng.uniform(0, 2 * math.pi), amplitude / (k + 1))
             for k in range(waves)]
    top = base - amplitude * flat
    out = []
    for x in range(w):
        h = base + sum(a * math.sin(f * x + p) for f, p, a in parts)
        if flat > 0 and h < top:
            h = top - (top - h) * 0.06
        out.append(h)
    return out


def rows(h, color):
    return [color] * h


def strata_rows(h, top, light, dark, band=14):
    """Row colours of a limestone cliff: pale beds with thin darker joints."""
    out = []
    for y in range(h):
        d = y - top
        out.append(dark if d % band < 2 else mix(light, dark, 0.15 * ((d // band) % 3)))
    return out


def sky(c, horizon, glow=None):
    c.vgradient(0, horizon + 2, [(0.0, SKY_TOP), (0.6, SKY_MID), (1.0, SKY_LOW)])
    # Below the horizon too, so no row is left unpainted between two hill lines.
    c.rect(0, horizon + 2, c.w, c.h, SKY_LOW)
    if glow:
        gx, gy, gr = glow
        # Many faint discs, so the halo fades without visible rings.
        for k in range(32, 0, -1):
            c.circle(gx, gy, gr * k / 12, (255, 244, 214), 0.018)
        c.circle(gx, gy, gr * 0.45, (255, 248, 228))


def cloud(c, x, y, s):
    for dx, dy, r in ((0, 0, 1.0), (0.9, 0.15, 0.75), (-0.9, 0.2, 0.7), (0.35, -0.35, 0.7)):
        c.ellipse(x + dx * 40 * s, y + dy * 40 * s, 46 * s * r, 30 * s * r, (250, 250, 246), 0.9)


def pine(c, x, base, s, color=PINE):
    c.rect(x - 3 * s, base - 14 * s, x + 3 * s, base, (92, 72, 52))
    c.ellipse(x, base - 30 * s, 16 * s, 22 * s, color)
    c.ellipse(x - 6 * s, base - 22 * s, 12 * s, 12 * s, mix(color, INK, 0.2))


def shrub(c, x, base, s):
    c.ellipse(x, base - 6 * s, 14 * s, 8 * s, GRASS_DARK)
    c.ellipse(x + 5 * s, base - 9 * s, 9 * s, 6 * s, mix(GRASS_DARK, LIMESTONE, 0.2))


def vulture(c, x, y, s, color=INK):
    """A griffon vulture gliding, seen from below: long wings with fingered tips, short tail."""
    wing = [(-1.0, 0.0), (-0.78, -0.12), (-0.45, -0.14), (-0.12, -0.08), (0.12, -0.08), (0.45, -0.14), (0.78, -0.12),
            (1.0, 0.0), (0.93, 0.04), (0.96, 0.08), (0.86, 0.07), (0.88, 0.11), (0.76, 0.09), (0.45, 0.11),
            (0.14, 0.12), (0.09, 0.24), (-0.09, 0.24), (-0.14, 0.12), (-0.45, 0.11), (-0.76, 0.09), (-0.88, 0.11),
            (-0.86, 0.07), (-0.96, 0.08), (-0.93, 0.04)]
    c.polygon([(x + px * s, y + py * s) for px, py in wing], color)
    c.circle(x, y - 0.1 * s, 0.06 * s, mix(color, LIMESTONE, 0.55))


def plateau_scene(c, rng, horizon, gorge=False):
    """Far blue tables, a middle causse and a near grassland, optionally cut by a gorge in the middle."""
    w, h = c.w, c.h
    far = profile(rng, w, horizon, h * 0.035, flat=0.6)
    c.ground(far, rows(h, mix(SKY_MID, GREEN, 0.35)))
    mid = profile(rng, w, horizon + h * 0.06, h * 0.04, flat=0.8)
    c.ground(mid, strata_rows(h, int(min(mid)), mix(CLIFF, SKY_MID, 0.25), mix(CLIFF_DARK, SKY_MID, 0.25), band=9))
    cap = [v - 0 for v in mid]
    for x in range(w):
        c.span(int(cap[x]), x, x + 1, mix(GRASS, SKY_MID, 0.3))
        c.span(int(cap[x]) + 1, x, x + 1, mix(GRASS, SKY_MID, 0.3))
    near = profile(rng, w, horizon + h * 0.2, h * 0.03, flat=0.9)
    grass_rows = [mix(GRASS, GRASS_DARK, (y - horizon) / max(1, h - horizon)) for y in range(h)]
    c.ground(near, grass_rows)
    return near


def gorge_cut(c, rng, cx, top, bottom, width_top, width_bottom, river=True):
    """A V-shaped gorge with striped cliff walls and a river at the bottom."""
    left_wall = [(cx - width_top / 2, top), (cx - width_bottom / 2, bottom), (cx, bottom), (cx, top)]
    right_wall = [(cx, top), (cx, bottom), (cx + width_bottom / 2, bottom), (cx + width_top / 2, top)]
    c.polygon([(cx - width_top / 2, top), (cx + width_top / 2, top), (cx + width_bottom / 2, bottom), (cx - width_bottom / 2, bottom)], mix(CLIFF_DARK, INK, 0.15))
    c.polygon(left_wall, CLIFF)
    c.polygon(right_wall, CLIFF_DARK)
    for k in range(1, 9):
        y = top + (bottom - top) * k / 9
        t = (y - top) / (bottom - top)
        half = width_top / 2 + (width_bottom / 2 - width_top / 2) * t
        c.rect(cx - half, y, cx, y + 2, CLIFF_DARK)
        c.rect(cx, y, cx + half, y + 2, mix(CLIFF_DARK, INK, 0.25))
    if river:
        c.polygon([(cx - width_bottom / 2, bottom), (cx + width_bottom / 2, bottom), (cx + width_bottom * 0.9, c.h), (cx - width_bottom * 0.9, c.h)], WATER)
        for k in range(5):
            y = bottom + (c.h - bottom) * (k + 0.5) / 5
            c.rect(cx - width_bottom * 0.3 + rng.uniform(-8, 8), y, cx + width_bottom * 0.2, y + 2, WATER_LIGHT)


# --- the pictures ------------------------------------------------------------------------------------

def hero(c, rng):
    horizon = int(c.h * 0.46)
    sky(c, horizon, glow=(c.w * 0.86, c.h * 0.16, 60))
    cloud(c, c.w * 0.2, c.h * 0.16, 1.2)
    cloud(c, c.w * 0.55, c.h * 0.1, 0.8)
    plateau_scene(c, rng, horizon)
    gorge_cut(c, rng, c.w * 0.5, c.h * 0.62, c.h * 0.86, c.w * 0.34, c.w * 0.08)
    for x in (90, 160, 250, 1000, 1080, 1190):
        pine(c, x * c.w / 1280, c.h * 0.9 + rng.uniform(-10, 10), 1.3)
    for _ in range(18):
        shrub(c, rng.uniform(0, c.w), rng.uniform(c.h * 0.7, c.h), rng.uniform(0.8, 1.6))
    # To the right of the picture, where the welcome card leaves the sky open.
    vulture(c, c.w * 0.63, c.h * 0.26, 120)
    vulture(c, c.w * 0.74, c.h * 0.36, 70, mix(INK, SKY_MID, 0.3))


def causses(c, rng):
    horizon = int(c.h * 0.38)
    sky(c, horizon, glow=(c.w * 0.15, c.h * 0.14, 40))
    cloud(c, c.w * 0.7, c.h * 0.12, 0.9)
    far = profile(rng, c.w, horizon, c.h * 0.03, flat=0.7)
    c.ground(far, rows(c.h, mix(SKY_MID, GREEN, 0.3)))
    # A great table of limestone beds seen from the side, then a grassland with a doline.
    table = profile(rng, c.w, c.h * 0.46, c.h * 0.02, flat=0.9)
    c.ground(table, strata_rows(c.h, int(min(table)), CLIFF, CLIFF_DARK, band=18))
    ground_line = profile(rng, c.w, c.h * 0.72, c.h * 0.015, flat=0.9)
    c.ground(ground_line, [mix(GRASS, GRASS_DARK, (y - c.h * 0.7) / (c.h * 0.3)) for y in range(c.h)])
    c.ellipse(c.w * 0.62, c.h * 0.86, c.w * 0.2, c.h * 0.07, mix(GRASS_DARK, INK, 0.15))
    c.ellipse(c.w * 0.62, c.h * 0.865, c.w * 0.16, c.h * 0.05, (166, 128, 84))
    # Bare rock of a lapiaz, split by the rain into slabs.
    for k in range(7):
        x = c.w * (0.06 + 0.055 * k)
        y = c.h * (0.8 + 0.02 * (k % 3))
        c.ellipse(x, y + 4, 30, 9, CLIFF_DARK)
        c.ellipse(x, y, 28, 8, mix(CLIFF, LIMESTONE, 0.5))
    for _ in range(12):
        shrub(c, rng.uniform(0, c.w), rng.uniform(c.h * 0.76, c.h), rng.uniform(0.8, 1.4))


def gorges(c, rng):
    sky(c, int(c.h * 0.3))
    cloud(c, c.w * 0.3, c.h * 0.1, 0.8)
    far = profile(rng, c.w, c.h * 0.3, c.h * 0.02, flat=0.8)
    c.ground(far, rows(c.h, mix(SKY_MID, GREEN, 0.3)))
    # Two walls close to the viewer, the river winding between them.
    lw = [c.h * 0.2 + 10 * math.sin(x / 37) for x in range(c.w)]
    heights = []
    for x in range(c.w):
        t = x / c.w
        if t < 0.36:
            heights.append(lw[x])
        elif t > 0.64:
            heights.append(lw[x] + 20)
        else:
            u = (t - 0.36) / 0.28
            heights.append(c.h * 0.2 + c.h * 0.62 * math.sin(math.pi * u) ** 0.5)
    c.ground(heights, strata_rows(c.h, int(c.h * 0.2), CLIFF, CLIFF_DARK, band=22))
    for x in range(c.w):
        if x < c.w * 0.36 or x > c.w * 0.64:
            c.span(int(heights[x]), x, x + 1, GRASS_DARK)
            c.span(int(heights[x]) + 1, x, x + 1, GRASS_DARK)
    # Shade on the right wall.
    c.polygon([(c.w * 0.64, c.h * 0.22), (c.w, c.h * 0.22), (c.w, c.h), (c.w * 0.52, c.h)], INK, 0.18)
    river = [(c.w * 0.47, c.h * 0.82), (c.w * 0.53, c.h * 0.82), (c.w * 0.62, c.h), (c.w * 0.36, c.h)]
    c.polygon(river, WATER)
    for k in range(6):
        y = c.h * (0.84 + 0.025 * k)
        c.rect(c.w * (0.45 - 0.012 * k), y, c.w * (0.5 + 0.01 * k), y + 2, WATER_LIGHT)
    for x in (0.1, 0.2, 0.8, 0.9):
        pine(c, c.w * x, c.h * 0.24, 0.9)
    vulture(c, c.w * 0.5, c.h * 0.18, 60)


def flore(c, rng):
    sky(c, int(c.h * 0.45))
    far = profile(rng, c.w, c.h * 0.45, c.h * 0.02, flat=0.8)
    c.ground(far, rows(c.h, mix(SKY_MID, GREEN, 0.3)))
    near = profile(rng, c.w, c.h * 0.62, c.h * 0.02, flat=0.8)
    c.ground(near, [mix(GRASS, GRASS_DARK, (y - c.h * 0.6) / (c.h * 0.4)) for y in range(c.h)])
    # Pale stones of the lapiaz.
    for _ in range(9):
        x, y = rng.uniform(0, c.w), rng.uniform(c.h * 0.7, c.h)
        c.ellipse(x, y, rng.uniform(30, 60), rng.uniform(10, 18), mix(CLIFF, LIMESTONE, 0.4))
    # Feather grass: long silver plumes bending in the wind.
    for _ in range(26):
        x = rng.uniform(0, c.w)
        base = rng.uniform(c.h * 0.8, c.h)
        length = rng.uniform(140, 240)
        pts = [(x + (length * 0.5) * (k / 8) ** 2, base - length * k / 8) for k in range(9)]
        c.polyline(pts, 2.2, mix(LIMESTONE, GRASS, 0.3))
        c.polyline(pts[4:], 5, (244, 240, 228), 0.8)
    # Orchids: a spike of pink flowers on a green stem, leaves at the foot.
    for k in range(5):
        x = c.w * (0.12 + 0.19 * k) + rng.uniform(-20, 20)
        base = c.h * (0.9 + rng.uniform(-0.04, 0.04))
        top = base - rng.uniform(200, 280)
        c.line(x, base, x, top, 5, GRASS_DARK)
        c.ellipse(x - 18, base - 10, 24, 8, GRASS_DARK)
        c.ellipse(x + 18, base - 12, 22, 7, GRASS_DARK)
        for j in range(6):
            fy = top + j * 28
            side = -1 if j % 2 else 1
            fx = x + side * 12
            c.ellipse(fx, fy, 13, 10, (196, 112, 168))
            c.ellipse(fx, fy + 7, 7, 9, (120, 62, 96))
            c.circle(fx, fy - 2, 3, (250, 230, 240))
    # Wild thyme cushions.
    for _ in range(8):
        x, y = rng.uniform(0, c.w), rng.uniform(c.h * 0.85, c.h)
        c.ellipse(x, y, 34, 12, GRASS_DARK)
        for _ in range(10):
            c.circle(x + rng.uniform(-28, 28), y + rng.uniform(-8, 4), 3, (176, 140, 196))


def vautour(c, rng):
    c.vgradient(0, c.h, [(0.0, SKY_TOP), (0.7, SKY_MID), (1.0, SKY_LOW)])
    cloud(c, c.w * 0.75, c.h * 0.2, 0.9)
    cliff = [c.h * 0.62 + 30 * math.sin(x / 50) + (x / c.w) * 60 for x in range(c.w)]
    c.ground(cliff, strata_rows(c.h, int(c.h * 0.6), CLIFF, CLIFF_DARK, band=16))
    c.polygon([(0, c.h * 0.6), (c.w * 0.25, c.h * 0.66), (c.w * 0.2, c.h), (0, c.h)], INK, 0.12)
    vulture(c, c.w * 0.5, c.h * 0.36, c.w * 0.42)
    vulture(c, c.w * 0.2, c.h * 0.16, c.w * 0.12, mix(INK, SKY_MID, 0.35))
    vulture(c, c.w * 0.82, c.h * 0.5, c.w * 0.09, mix(INK, SKY_MID, 0.45))


def brebis(c, rng):
    sky(c, int(c.h * 0.42))
    far = profile(rng, c.w, c.h * 0.42, c.h * 0.02, flat=0.8)
    c.ground(far, rows(c.h, mix(SKY_MID, GREEN, 0.3)))
    near = profile(rng, c.w, c.h * 0.55, c.h * 0.02, flat=0.9)
    c.ground(near, [mix(GRASS, GRASS_DARK, (y - c.h * 0.5) / (c.h * 0.5)) for y in range(c.h)])
    # A dry-stone wall across the pasture.
    wall_y = c.h * 0.7
    c.rect(0, wall_y, c.w, wall_y + 46, CLIFF_DARK)
    for row in range(3):
        for k in range(0, c.w, 30):
            x = k + (row % 2) * 15 + rng.uniform(-3, 3)
            c.ellipse(x, wall_y + 8 + row * 15, 14, 7, mix(CLIFF, LIMESTONE, rng.uniform(0, 0.5)))
    # Ocellated lizard on the wall: green body with blue spots.
    lx, ly = c.w * 0.7, wall_y - 4
    c.polyline([(lx - 90, ly + 2), (lx - 40, ly), (lx + 20, ly), (lx + 60, ly - 6)], 16, (104, 150, 70))
    c.polyline([(lx - 90, ly + 2), (lx - 150, ly + 10), (lx - 190, ly + 4)], 7, (104, 150, 70))
    c.ellipse(lx + 70, ly - 8, 18, 10, (104, 150, 70))
    for dx in (-30, -5, 20, 45):
        c.circle(lx + dx, ly - 1, 4, (70, 130, 200))
    # Sheep.
    for sx, sy, s in ((c.w * 0.28, c.h * 0.6, 1.2), (c.w * 0.55, c.h * 0.56, 0.8), (c.w * 0.15, c.h * 0.9, 1.5)):
        for lx2 in (-28, -12, 14, 30):
            c.rect(sx + lx2 * s - 3 * s, sy + 14 * s, sx + lx2 * s + 3 * s, sy + 40 * s, INK)
        c.ellipse(sx, sy, 48 * s, 28 * s, (246, 242, 232))
        for k in range(7):
            c.circle(sx - 36 * s + k * 12 * s, sy - 22 * s, 10 * s, (246, 242, 232))
        c.ellipse(sx + 48 * s, sy - 10 * s, 15 * s, 11 * s, INK)
        c.ellipse(sx + 40 * s, sy - 20 * s, 8 * s, 4 * s, INK)


def dolmen(c, rng):
    horizon = int(c.h * 0.5)
    sky(c, horizon, glow=(c.w * 0.8, c.h * 0.28, 44))
    far = profile(rng, c.w, horizon, c.h * 0.03, flat=0.7)
    c.ground(far, rows(c.h, mix(SKY_MID, GREEN, 0.3)))
    near = profile(rng, c.w, c.h * 0.64, c.h * 0.015, flat=0.9)
    c.ground(near, [mix(GRASS, GRASS_DARK, (y - c.h * 0.6) / (c.h * 0.4)) for y in range(c.h)])
    cx, gy = c.w * 0.48, c.h * 0.8
    c.ellipse(cx, gy + 8, 260, 26, mix(GRASS_DARK, INK, 0.25))
    c.polygon([(cx - 170, gy), (cx - 160, gy - 150), (cx - 110, gy - 158), (cx - 100, gy)], CLIFF_DARK)
    c.polygon([(cx + 90, gy), (cx + 100, gy - 156), (cx + 160, gy - 150), (cx + 170, gy)], CLIFF_DARK)
    c.polygon([(cx - 10, gy), (cx - 4, gy - 140), (cx + 40, gy - 146), (cx + 46, gy)], mix(CLIFF_DARK, INK, 0.3))
    c.polygon([(cx - 230, gy - 150), (cx - 200, gy - 200), (cx + 190, gy - 214), (cx + 235, gy - 170), (cx + 200, gy - 140), (cx - 200, gy - 130)], CLIFF)
    c.polygon([(cx - 230, gy - 150), (cx - 200, gy - 130), (cx + 200, gy - 140), (cx + 235, gy - 170), (cx + 230, gy - 150), (cx + 196, gy - 128), (cx - 196, gy - 118)], CLIFF_DARK)
    for _ in range(14):
        shrub(c, rng.uniform(0, c.w), rng.uniform(c.h * 0.7, c.h), rng.uniform(0.8, 1.5))
    for x in (0.08, 0.9):
        pine(c, c.w * x, c.h * 0.7, 1.4)


def chemin(c, rng):
    """A walker's map: the plateau, the gorge's river, the ochre trail from 'you are here' to the viewpoint."""
    c.rect(0, 0, c.w, c.h, LIMESTONE)
    c.rect(20, 20, c.w - 20, c.h - 20, mix(LIMESTONE, GRASS, 0.35))
    for _ in range(40):
        x, y = rng.uniform(40, c.w - 40), rng.uniform(40, c.h - 40)
        c.circle(x, y, rng.uniform(8, 16), mix(GRASS, GREEN, 0.35), 0.6)
    river = [(c.w * 0.02 + 0, c.h * 0.1), (c.w * 0.25, c.h * 0.18), (c.w * 0.45, c.h * 0.08), (c.w * 0.7, c.h * 0.2), (c.w * 0.98, c.h * 0.12)]
    c.polyline(river, 60, CLIFF_DARK)
    c.polyline(river, 22, WATER)
    start = (c.w * 0.5, c.h * 0.82)
    end = (c.w * 0.5, c.h * 0.3)
    path = [start, (c.w * 0.44, c.h * 0.68), (c.w * 0.56, c.h * 0.52), (c.w * 0.47, c.h * 0.4), end]
    # Dashes along the trail.
    for k in range(len(path) - 1):
        (x0, y0), (x1, y1) = path[k], path[k + 1]
        n = int(math.hypot(x1 - x0, y1 - y0) / 22)
        for j in range(0, n, 2):
            a, b = j / n, (j + 1) / n
            c.line(x0 + (x1 - x0) * a, y0 + (y1 - y0) * a, x0 + (x1 - x0) * b, y0 + (y1 - y0) * b, 8, OCHRE)
    c.circle(start[0], start[1], 18, GREEN)
    c.circle(start[0], start[1], 9, LIMESTONE)
    pin(c, end[0], end[1] - 6, 34)
    # North arrow.
    nx, ny = c.w * 0.88, c.h * 0.78
    c.polygon([(nx, ny - 60), (nx + 20, ny), (nx, ny - 14), (nx - 20, ny)], INK)
    c.circle(nx, ny + 20, 6, INK)


def pin(c, x, y, r, color=OCHRE):
    c.polygon([(x - r * 0.8, y - r * 0.6), (x + r * 0.8, y - r * 0.6), (x, y + r * 1.1)], color)
    c.circle(x, y - r, r, color)
    c.circle(x, y - r, r * 0.42, LIMESTONE)


def belvedere(c, rng):
    horizon = int(c.h * 0.36)
    sky(c, horizon, glow=(c.w * 0.2, c.h * 0.18, 50))
    cloud(c, c.w * 0.6, c.h * 0.1, 1.1)
    far = profile(rng, c.w, horizon, c.h * 0.03, flat=0.7)
    c.ground(far, rows(c.h, mix(SKY_MID, GREEN, 0.35)))
    opposite = profile(rng, c.w, c.h * 0.44, c.h * 0.02, flat=0.9)
    c.ground(opposite, strata_rows(c.h, int(min(opposite)), mix(CLIFF, SKY_MID, 0.15), mix(CLIFF_DARK, SKY_MID, 0.15), band=12))
    floor = [c.h * 0.72 + 6 * math.sin(x / 60) for x in range(c.w)]
    c.ground(floor, rows(c.h, mix(GRASS_DARK, SKY_MID, 0.15)))
    # The meander seen from above and the hamlet inside it.
    pts = [(c.w * (k / 40), c.h * 0.8 + c.h * 0.06 * math.sin(k / 40 * 2 * math.pi * 1.2)) for k in range(41)]
    c.polyline(pts, 26, WATER)
    c.polyline(pts, 6, WATER_LIGHT, 0.7)
    hx, hy = c.w * 0.62, c.h * 0.76
    for k in range(5):
        x = hx + k * 26 - 50
        c.rect(x, hy - 14, x + 20, hy, LIMESTONE)
        c.polygon([(x - 3, hy - 14), (x + 10, hy - 24), (x + 23, hy - 14)], (150, 96, 70))
    # The viewer's own rock and railing in the foreground.
    c.polygon([(0, c.h * 0.86), (c.w * 0.3, c.h * 0.9), (c.w * 0.5, c.h * 0.96), (c.w * 0.55, c.h), (0, c.h)], CLIFF_DARK)
    c.rect(0, c.h * 0.84, c.w * 0.42, c.h * 0.84 + 6, (92, 72, 52))
    for k in range(7):
        x = k * c.w * 0.06 + 10
        c.rect(x, c.h * 0.84, x + 6, c.h * 0.92, (92, 72, 52))
    vulture(c, c.w * 0.72, c.h * 0.26, 110)
    vulture(c, c.w * 0.84, c.h * 0.4, 60, mix(INK, SKY_MID, 0.3))




def dialogue_fond(c, rng):
    horizon = int(c.h * 0.5)
    sky(c, horizon, glow=(c.w * 0.85, c.h * 0.15, 50))
    cloud(c, c.w * 0.3, c.h * 0.14, 1.0)
    plateau_scene(c, rng, horizon)
    # The ranger's hut: a stone house with a lauze roof.
    hx, hy = c.w * 0.78, c.h * 0.74
    c.rect(hx - 110, hy - 90, hx + 110, hy, CLIFF)
    c.polygon([(hx - 130, hy - 88), (hx, hy - 170), (hx + 130, hy - 88)], (110, 110, 116))
    c.rect(hx - 20, hy - 56, hx + 20, hy, (92, 72, 52))
    c.rect(hx + 46, hy - 64, hx + 80, hy - 36, SKY_LOW)
    c.rect(hx - 80, hy - 64, hx - 46, hy - 36, SKY_LOW)
    for x in (0.06, 0.14, 0.92):
        pine(c, c.w * x, c.h * 0.8, 1.5)


# --- portraits and icons (transparent backgrounds) ------------------------------------------------

def portrait_base(c, ring):
    s = c.w / 512
    c.circle(256 * s, 256 * s, 250 * s, ring)
    c.circle(256 * s, 256 * s, 236 * s, mix(SKY_LOW, ring, 0.25))
    return s


def garde(c, rng):
    """Marc, the park ranger: green jacket with an ochre badge, a wide-brimmed hat, a short beard."""
    s = portrait_base(c, GREEN)
    skin, hair = (214, 168, 130), (92, 66, 48)
    c.ellipse(256 * s, 500 * s, 200 * s, 150 * s, GREEN)
    c.polygon([(220 * s, 350 * s), (292 * s, 350 * s), (256 * s, 420 * s)], LIMESTONE)
    c.rect(232 * s, 300 * s, 280 * s, 370 * s, mix(skin, INK, 0.1))
    c.circle(348 * s, 420 * s, 18 * s, OCHRE)
    c.circle(348 * s, 420 * s, 8 * s, LIMESTONE)
    c.ellipse(256 * s, 240 * s, 92 * s, 110 * s, skin)
    c.ellipse(256 * s, 312 * s, 84 * s, 44 * s, hair)
    c.ellipse(256 * s, 288 * s, 62 * s, 26 * s, skin)
    c.ellipse(256 * s, 304 * s, 22 * s, 6 * s, (150, 80, 70))
    c.circle(222 * s, 232 * s, 9 * s, INK)
    c.circle(290 * s, 232 * s, 9 * s, INK)
    c.rect(206 * s, 208 * s, 238 * s, 214 * s, hair)
    c.rect(274 * s, 208 * s, 306 * s, 214 * s, hair)
    c.ellipse(256 * s, 262 * s, 12 * s, 16 * s, mix(skin, INK, 0.15))
    c.ellipse(164 * s, 244 * s, 14 * s, 24 * s, skin)
    c.ellipse(348 * s, 244 * s, 14 * s, 24 * s, skin)
    c.ellipse(256 * s, 160 * s, 170 * s, 30 * s, (150, 120, 70))
    c.polygon([(176 * s, 160 * s), (196 * s, 80 * s), (316 * s, 80 * s), (336 * s, 160 * s)], (170, 138, 84))
    c.rect(180 * s, 136 * s, 332 * s, 152 * s, GREEN)


def lea(c, rng):
    """Léa, the young visitor: ochre T-shirt, backpack straps, a ponytail and freckles."""
    s = portrait_base(c, OCHRE)
    skin, hair = (232, 190, 156), (150, 86, 44)
    c.ellipse(370 * s, 230 * s, 50 * s, 90 * s, hair)
    c.ellipse(256 * s, 500 * s, 180 * s, 150 * s, OCHRE)
    c.rect(180 * s, 380 * s, 206 * s, 512 * s, GREEN)
    c.rect(306 * s, 380 * s, 332 * s, 512 * s, GREEN)
    c.rect(236 * s, 310 * s, 276 * s, 372 * s, mix(skin, INK, 0.1))
    c.ellipse(256 * s, 246 * s, 86 * s, 98 * s, skin)
    c.ellipse(256 * s, 180 * s, 96 * s, 56 * s, hair)
    c.ellipse(200 * s, 210 * s, 40 * s, 50 * s, hair)
    c.circle(224 * s, 246 * s, 10 * s, INK)
    c.circle(288 * s, 246 * s, 10 * s, INK)
    c.circle(227 * s, 242 * s, 3 * s, LIMESTONE)
    c.circle(291 * s, 242 * s, 3 * s, LIMESTONE)
    for dx, dy in ((-44, 276), (-34, 284), (-50, 288), (44, 276), (34, 284), (50, 288)):
        c.circle((256 + dx) * s, dy * s, 3 * s, (196, 120, 90))
    c.ellipse(256 * s, 300 * s, 26 * s, 12 * s, (170, 70, 70))
    c.ellipse(256 * s, 294 * s, 28 * s, 8 * s, skin)
    c.ellipse(170 * s, 252 * s, 12 * s, 20 * s, skin)
    c.ellipse(342 * s, 252 * s, 12 * s, 20 * s, skin)


def icon_pin(c, rng):
    s = c.w / 96
    pin(c, 48 * s, 50 * s, 30 * s)


# --- the discovery screens: the label game's landscape, the park's flowers, the park map -----------------

# Where the label game's things stand in its landscape, as fractions of the picture (x from the left, y from
# the top), and whether each is one of the five to find; the templates put their markers at the same places.
LABEL_SPOTS = [
    ("doline", 0.20, 0.76, True),
    ("dolmen", 0.42, 0.62, True),
    ("lavogne", 0.57, 0.86, True),
    ("bergerie", 0.80, 0.60, True),
    ("vautour", 0.66, 0.20, True),
    ("pin", 0.07, 0.50, False),
    ("nuage", 0.30, 0.15, False),
    ("brebis", 0.92, 0.86, False),
]


def paysage(c, rng):
    """The label game's causse: a doline, a dolmen, a lavogne, a vaulted sheepfold and a vulture, among other things."""
    horizon = int(c.h * 0.42)
    sky(c, horizon)
    far = profile(rng, c.w, horizon, c.h * 0.03, flat=0.8)
    c.ground(far, rows(c.h, mix(SKY_MID, GREEN, 0.3)))
    near = profile(rng, c.w, c.h * 0.5, c.h * 0.015, flat=0.9)
    c.ground(near, [mix(GRASS, GRASS_DARK, (y - c.h * 0.5) / (c.h * 0.5)) for y in range(c.h)])
    for _ in range(10):
        shrub(c, rng.uniform(0, c.w), rng.uniform(c.h * 0.55, c.h * 0.66), rng.uniform(0.6, 1.0))
    spot = {name: (x * c.w, y * c.h) for name, x, y, _ in LABEL_SPOTS}
    # Doline: a round farmed hollow, its ploughed rows darker towards the bottom.
    dx, dy = spot["doline"]
    c.ellipse(dx, dy, 150, 56, mix(GRASS_DARK, INK, 0.2))
    c.ellipse(dx, dy + 4, 132, 46, (150, 112, 76))
    for k in range(-4, 5):
        c.line(dx - 110 + k * 4, dy + k * 9, dx + 110 - k * 4, dy + k * 9, 3, (122, 88, 60))
    # Dolmen: two standing stones under a slab.
    mx, my = spot["dolmen"]
    c.ellipse(mx, my + 34, 80, 10, mix(GRASS_DARK, INK, 0.3))
    c.polygon([(mx - 52, my + 34), (mx - 48, my - 14), (mx - 30, my - 16), (mx - 26, my + 34)], CLIFF_DARK)
    c.polygon([(mx + 26, my + 34), (mx + 30, my - 16), (mx + 48, my - 14), (mx + 52, my + 34)], CLIFF_DARK)
    c.polygon([(mx - 74, my - 14), (mx - 60, my - 34), (mx + 64, my - 38), (mx + 76, my - 20), (mx + 60, my - 8), (mx - 60, my - 6)], CLIFF)
    # Lavogne: a paved pond where the flocks drink.
    lx, ly = spot["lavogne"]
    c.ellipse(lx, ly, 120, 40, CLIFF_DARK)
    c.ellipse(lx, ly, 104, 32, mix(CLIFF, LIMESTONE, 0.3))
    c.ellipse(lx, ly + 2, 84, 24, WATER)
    c.ellipse(lx - 20, ly - 4, 36, 6, WATER_LIGHT)
    # Bergerie: a long stone sheepfold under a vaulted roof of stone slabs.
    bx, by = spot["bergerie"]
    c.rect(bx - 120, by - 30, bx + 120, by + 50, mix(CLIFF, CLIFF_DARK, 0.4))
    for k in range(7):
        c.rect(bx - 120, by - 26 + k * 11, bx + 120, by - 25 + k * 11, CLIFF_DARK)
    c.polygon([(bx - 132, by - 28), (bx - 100, by - 78), (bx + 100, by - 78), (bx + 132, by - 28)], (120, 112, 104))
    for k in range(8):
        c.line(bx - 118 + k * 34, by - 34, bx - 96 + k * 28, by - 72, 3, (96, 90, 84))
    c.polygon([(bx - 24, by + 50), (bx - 24, by + 4), (bx, by - 10), (bx + 24, by + 4), (bx + 24, by + 50)], INK)
    # The vulture high up, the decoys: a pine, a cloud, a sheep.
    vulture(c, spot["vautour"][0], spot["vautour"][1], c.w * 0.11)
    pine(c, spot["pin"][0], spot["pin"][1] + 60, 1.6)
    cloud(c, spot["nuage"][0], spot["nuage"][1], 0.8)
    sx, sy = spot["brebis"]
    for lx2 in (-22, -10, 12, 24):
        c.rect(sx + lx2 - 3, sy + 10, sx + lx2 + 3, sy + 32, INK)
    c.ellipse(sx, sy, 40, 24, (246, 242, 232))
    c.ellipse(sx - 40, sy - 8, 12, 9, INK)


def flower_ground(c, rng, tint):
    c.vgradient(0, c.h, [(0.0, mix(SKY_LOW, tint, 0.15)), (0.6, SKY_LOW), (1.0, mix(GRASS, LIMESTONE, 0.4))])
    c.ellipse(c.w * 0.5, c.h * 1.02, c.w * 0.7, c.h * 0.2, mix(GRASS, GRASS_DARK, 0.4))


def ophrys(c, rng):
    """The woodcock ophrys: a few pink sepals around a brown, velvety lip that mimics a bee."""
    flower_ground(c, rng, (196, 112, 168))
    x, base = c.w * 0.5, c.h * 0.98
    c.line(x, base, x, c.h * 0.2, 7, GRASS_DARK)
    c.ellipse(x - 40, base - 30, 50, 12, GRASS_DARK)
    c.ellipse(x + 40, base - 36, 46, 11, GRASS_DARK)
    for fy, side in ((c.h * 0.26, -1), (c.h * 0.5, 1), (c.h * 0.72, -1)):
        fx = x + side * 28
        for ang in (0, 120, 240):
            a = math.radians(ang - 90)
            c.ellipse(fx + 30 * math.cos(a), fy + 30 * math.sin(a), 22, 14, (222, 150, 190))
        c.ellipse(fx, fy + 12, 22, 28, (110, 64, 40))
        c.ellipse(fx, fy + 8, 10, 12, (170, 120, 70))
        c.circle(fx, fy - 12, 6, (90, 120, 60))


def stipe(c, rng):
    """Feather grass: silver plumes bending in the wind."""
    flower_ground(c, rng, (200, 200, 190))
    for _ in range(14):
        x = rng.uniform(c.w * 0.15, c.w * 0.85)
        base = c.h * 0.98
        length = rng.uniform(c.h * 0.6, c.h * 0.85)
        pts = [(x + (length * 0.45) * (k / 8) ** 2, base - length * k / 8) for k in range(9)]
        c.polyline(pts, 2.5, mix(LIMESTONE, GRASS, 0.4))
        c.polyline(pts[3:], 9, (246, 244, 236), 0.85)


def aphyllanthe(c, rng):
    """Montpellier aphyllanthes: a tuft of rush-like stems with blue six-petalled flowers."""
    flower_ground(c, rng, (110, 140, 210))
    x0, base = c.w * 0.5, c.h * 0.98
    for k in range(11):
        top = (x0 + (k - 5) * 22 + rng.uniform(-6, 6), c.h * rng.uniform(0.2, 0.45))
        c.line(x0 + (k - 5) * 4, base, top[0], top[1], 4, GRASS_DARK)
        if k % 2 == 0:
            for p in range(6):
                a = math.radians(p * 60)
                c.ellipse(top[0] + 16 * math.cos(a), top[1] + 16 * math.sin(a), 12, 12, (108, 136, 214))
            c.circle(top[0], top[1], 6, (240, 240, 250))


def pulsatille(c, rng):
    """The pasque flower: a silky purple bell with a golden heart over feathery leaves."""
    flower_ground(c, rng, (150, 90, 190))
    x, base = c.w * 0.5, c.h * 0.98
    for k in range(-3, 4):
        c.line(x, base, x + k * 26, base - 70 - abs(k) * 6, 4, GRASS_DARK)
    c.line(x, base, x - 10, c.h * 0.42, 8, (130, 150, 100))
    fx, fy = x - 10, c.h * 0.36
    for ang in (-60, -30, 0, 30, 60, 90):
        a = math.radians(ang - 90)
        c.ellipse(fx + 46 * math.cos(a), fy + 30 * math.sin(a) + 20, 30, 52, (128, 74, 176))
    c.ellipse(fx, fy + 26, 30, 20, (232, 190, 60))
    for _ in range(30):
        c.circle(fx + rng.uniform(-30, 30), fy + rng.uniform(-40, 40), 1.5, (240, 230, 250), 0.6)


def carte(c, rng):
    """The park map: the plateau, the Solvane's gorge, woods, hamlets, the trails and the viewpoint."""
    c.rect(0, 0, c.w, c.h, mix(LIMESTONE, GRASS, 0.3))
    for _ in range(90):
        x, y = rng.uniform(0, c.w), rng.uniform(0, c.h)
        c.circle(x, y, rng.uniform(10, 26), mix(GRASS, GREEN, 0.3), 0.45)
    # Woods on the slopes.
    for _ in range(16):
        x, y = rng.uniform(0, c.w), rng.uniform(0, c.h)
        for _ in range(14):
            c.circle(x + rng.uniform(-50, 50), y + rng.uniform(-30, 30), rng.uniform(8, 14), PINE, 0.9)
    # The gorge and the river winding through it.
    river = [(0, c.h * 0.58), (c.w * 0.18, c.h * 0.5), (c.w * 0.32, c.h * 0.62), (c.w * 0.5, c.h * 0.46), (c.w * 0.66, c.h * 0.6), (c.w * 0.82, c.h * 0.44), (c.w, c.h * 0.52)]
    c.polyline(river, 90, CLIFF_DARK)
    c.polyline(river, 50, CLIFF)
    c.polyline(river, 16, WATER)
    # Hamlets: stone-grey squares with darker roofs.
    for hx, hy in ((c.w * 0.14, c.h * 0.22), (c.w * 0.5, c.h * 0.58), (c.w * 0.86, c.h * 0.8)):
        for k in range(5):
            x, y = hx + rng.uniform(-30, 30), hy + rng.uniform(-20, 20)
            c.rect(x - 9, y - 9, x + 9, y + 9, (120, 112, 104))
    # Trails, dashed in ochre, to the viewpoint above the bend.
    for trail in ([(c.w * 0.14, c.h * 0.22), (c.w * 0.3, c.h * 0.3), (c.w * 0.46, c.h * 0.3), (c.w * 0.52, c.h * 0.38)],
                  [(c.w * 0.86, c.h * 0.8), (c.w * 0.72, c.h * 0.74), (c.w * 0.6, c.h * 0.8), (c.w * 0.4, c.h * 0.84)]):
        for k in range(len(trail) - 1):
            (x0, y0), (x1, y1) = trail[k], trail[k + 1]
            n = max(2, int(math.hypot(x1 - x0, y1 - y0) / 18))
            for j in range(0, n, 2):
                a, b = j / n, (j + 1) / n
                c.line(x0 + (x1 - x0) * a, y0 + (y1 - y0) * a, x0 + (x1 - x0) * b, y0 + (y1 - y0) * b, 6, OCHRE)
    pin(c, c.w * 0.52, c.h * 0.36, 26)
    # A dolmen's mark and a north arrow.
    dx, dy = c.w * 0.3, c.h * 0.8
    c.rect(dx - 18, dy - 4, dx + 18, dy + 4, INK)
    c.rect(dx - 14, dy + 4, dx - 8, dy + 20, INK)
    c.rect(dx + 8, dy + 4, dx + 14, dy + 20, INK)
    nx, ny = c.w * 0.94, c.h * 0.16
    c.polygon([(nx, ny - 50), (nx + 18, ny + 4), (nx, ny - 10), (nx - 18, ny + 4)], INK)


def icon_found(c, rng):
    """A found answer: a green disc with a white tick."""
    s = c.w / 96
    c.circle(48 * s, 48 * s, 44 * s, LIMESTONE)
    c.circle(48 * s, 48 * s, 38 * s, (46, 150, 70))
    c.polyline([(28 * s, 50 * s), (42 * s, 64 * s), (68 * s, 34 * s)], 9 * s, (255, 255, 255))


def icon_dot(c, rng):
    """A plain white disc: the carousel's dots and the label game's markers, tinted by their image colour."""
    c.circle(c.w / 2, c.h / 2, c.w / 2 - 1, (255, 255, 255))


PICTURES = [
    # (relative path, width, height, painter, transparent)
    ("pics/accueil.png", 1280, 720, hero, False),
    ("pics/causses.png", 960, 640, causses, False),
    ("pics/gorges.png", 960, 640, gorges, False),
    ("pics/flore.png", 960, 640, flore, False),
    ("pics/vautour.png", 720, 540, vautour, False),
    ("pics/brebis.png", 720, 540, brebis, False),
    ("pics/dolmen.png", 960, 640, dolmen, False),
    ("pics/chemin.png", 960, 640, chemin, False),
    ("pics/belvedere.png", 1280, 720, belvedere, False),
    ("pics/dialogue.png", 1280, 720, dialogue_fond, False),
    ("perso/garde.png", 512, 512, garde, True),
    ("perso/lea.png", 512, 512, lea, True),
    ("icons/repere.png", 96, 96, icon_pin, True),
    ("pics/paysage.png", 1280, 720, paysage, False),
    ("pics/fleur_ophrys.png", 400, 400, ophrys, False),
    ("pics/fleur_stipe.png", 400, 400, stipe, False),
    ("pics/fleur_aphyllanthe.png", 400, 400, aphyllanthe, False),
    ("pics/fleur_pulsatille.png", 400, 400, pulsatille, False),
    ("pics/carte.png", 1600, 800, carte, False),
    ("icons/trouve.png", 96, 96, icon_found, True),
    ("icons/point.png", 64, 64, icon_dot, True),
]


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("folder", help="the visit folder, e.g. content/visits/solvanes")
    parser.add_argument("--only", help="comma-separated picture paths to paint (default: all)")
    args = parser.parse_args()
    only = set(args.only.split(",")) if args.only else None
    for path, w, h, paint, transparent in PICTURES:
        if only and path not in only:
            continue
        canvas = Canvas(w, h, background=(0, 0, 0), alpha=0 if transparent else 255)
        paint(canvas, random.Random(path))
        canvas.save(os.path.join(args.folder, path))
        print(path)


if __name__ == "__main__":
    main()
