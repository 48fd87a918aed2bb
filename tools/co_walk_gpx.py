#!/usr/bin/env python3
"""Writes a GPX walk through the posts of one course of the course document (tools/co_maps.py), for
replaying a run with --location gpx:FILE[@Nx]. Standard library only; the same bytes on every run.

    python3 tools/co_walk_gpx.py "Balade du belvédère" content/dev/co-balade-du-belvedere.gpx

The walker stands START_DWELL seconds at the first post (the time to open the app there, choose the course
and press "Top départ"), DWELL seconds at each of the others (the time to find its number and type it), and
walks from one post to the next in a straight line at WALK_SPEED, one track point every STEP seconds.
"""
import argparse
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import co_maps  # noqa: E402
from park_terrain import write_atomically  # noqa: E402

WALK_SPEED = 1.4      # metres a second
START_DWELL = 480.0   # seconds at the first post
DWELL = 120.0         # seconds at each of the other posts
STEP = 5.0            # seconds between track points
START = (2026, 6, 14, 9, 0, 0)


def stamp(seconds):
    y, mo, d, h, mi, s = START
    total = h * 3600 + mi * 60 + s + int(seconds)
    return f"{y:04d}-{mo:02d}-{d:02d}T{total // 3600:02d}:{total % 3600 // 60:02d}:{total % 60:02d}Z"


def walk(course_name):
    posts = {p[0]: (p[2], p[3]) for p in co_maps.POSTS}
    course = next(c for c in co_maps.COURSES if c[0] == course_name)
    points = []
    t = 0.0
    route = [posts[p] for p in course[4]]
    for k, (x, y) in enumerate(route):
        end = t + (START_DWELL if k == 0 else DWELL)
        while t < end:
            points.append((t, x, y))
            t += STEP
        if k + 1 < len(route):
            nx, ny = route[k + 1]
            length = math.hypot(nx - x, ny - y)
            legs = max(1, int(length / WALK_SPEED / STEP))
            for i in range(legs):
                f = i / legs
                points.append((t, x + (nx - x) * f, y + (ny - y) * f))
                t += STEP
    return points


def gpx(course_name, points):
    lines = ['<?xml version="1.0" encoding="UTF-8"?>',
             '<gpx version="1.1" creator="tools/co_walk_gpx.py" xmlns="http://www.topografix.com/GPX/1/1">',
             f"  <trk><name>{co_maps.escape(course_name)}</name><trkseg>"]
    for t, x, y in points:
        lat, lon = co_maps.offset_to_wgs84(x, y)
        lines.append(f'    <trkpt lat="{lat:.7f}" lon="{lon:.7f}"><ele>900</ele><time>{stamp(t)}</time><hdop>1.2</hdop></trkpt>')
    lines += ["  </trkseg></trk>", "</gpx>", ""]
    return "\n".join(lines)


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("course", help="the course's name in the course document")
    parser.add_argument("out", help="the GPX file to write")
    args = parser.parse_args()
    points = walk(args.course)
    write_atomically(args.out, gpx(args.course, points).encode("utf-8"))
    print(args.out, len(points), "points,", round(points[-1][0]), "s")


if __name__ == "__main__":
    main()
