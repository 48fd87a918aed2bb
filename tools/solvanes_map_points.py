#!/usr/bin/env python3
"""Places the points of interest of the visit "solvanes" map on the park's terrain and prints their
geographic positions (WGS84, five decimals) for content/visits/solvanes/solvanes.config.

    python3 tools/solvanes_map_points.py

The places come from the terrain's own script (tools/park_terrain.py: the park centre, the Roc de l'Aigle,
the hamlets, the gorge's river and rim, the side ravine), in metres east and north of the terrain's centre,
so that a point of interest stands where the terrain shows it. Lambert-93 to WGS84 by the projection's
inverse formulas (IGN's), standard library only.
"""
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import park_terrain as t  # noqa: E402

N = 0.7256077650
C = 11754255.426
XS = 700000.0
YS = 12655612.050
E = 0.08181919106
LON0 = math.radians(3.0)


def wgs84(east, north):
    dx, dy = east - XS, north - YS
    r = math.hypot(dx, dy)
    gamma = math.atan(dx / -dy)
    lon = LON0 + gamma / N
    iso = -math.log(r / C) / N
    lat = 2 * math.atan(math.exp(iso)) - math.pi / 2
    for _ in range(12):
        s = E * math.sin(lat)
        lat = 2 * math.atan(((1 + s) / (1 - s)) ** (E / 2) * math.exp(iso)) - math.pi / 2
    return math.degrees(lat), math.degrees(lon)


def ravine_point(tt):
    y = -1900.0 + tt * (t.river_y(950.0) + 1900.0)
    x = 1700.0 - 750.0 * tt + 140.0 * math.sin(tt * 5.0) + 45.0 * math.sin(tt * 14.0)
    return x, y


# (kind, id, metres east, metres north of the terrain's centre)
POINTS = [
    ("poi", "maison", t.PARK_CENTRE[0], t.PARK_CENTRE[1] - 30.0),
    ("poi", "rocaigle", t.VIEWPOINT[0], t.VIEWPOINT[1]),
    ("poi", "laroque", t.HAMLETS[3][0], t.HAMLETS[3][1]),
    ("poi", "dolmen", -900.0, -600.0),
    ("poi", "crozes", t.HAMLETS[2][0], t.HAMLETS[2][1]),
    ("poi", "ravin", *ravine_point(0.55)),
    ("poi_annexe", "parking", 60.0, -210.0),
    ("poi_annexe", "source", t.HAMLETS[3][0] + 120.0, t.HAMLETS[3][1] - 20.0),
    ("poi_annexe", "piquenique", 40.0, 90.0),
    ("poi_view", "meandre", -400.0, t.rim_y(-400.0)),
    ("poi_view", "corniches", 400.0, t.rim_y(400.0)),
    ("poi_indicatif", "gorges", 600.0, t.river_y(600.0)),
    ("poi_indicatif", "causse", 300.0, -1500.0),
    ("poi_indicatif", "riviere", -1300.0, t.river_y(-1300.0)),
]


def main():
    for kind, ident, x, y in POINTS:
        lat, lon = wgs84(t.CENTRE_L93[0] + x, t.CENTRE_L93[1] + y)
        alt = t.altitude(x, y)
        print(f"{kind:14} {ident:11} {lat:.5f} {lon:.5f}   ({x:7.1f} m E, {y:7.1f} m N, {alt:5.0f} m)")


if __name__ == "__main__":
    main()
