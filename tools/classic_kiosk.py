#!/usr/bin/env python3
"""Makes the pictures of the classic demo kiosk "Maison du Parc" from the demo visit's own pictures, with the
standard library only.

    python3 tools/classic_kiosk.py content/visits/solvanes content/builtin/Classic/data [--videos content/builtin/Videos]

Writes, under the kiosk's data folder: FR/pics/*.png (the visit's pictures, copied) with their gallery
thumbnails *_thumb.png (cropped to 3:2 and reduced), FR/ui/*.png (the cards, bars and pills of the screens,
drawn at the size they are shown on a 1920x1080 screen), the language badge ui/langue.png in FR/ and EN/, and
FR/videos/ (the built-in demo videos, copied) with their thumbnails FR/films/*.png: a frame of each film
(decoded by Debian's ffmpeg, which decodes H.264 and VP9 bit-exactly) under a round play mark.
The same inputs always give the same bytes.
"""
import argparse
import os
import shutil
import struct
import subprocess
import zlib

GREEN = (47, 93, 80)
LIMESTONE = (237, 230, 214)
PAPER = (248, 244, 236)
OCHRE = (200, 137, 59)

# Pictures of the visit used by the kiosk: the home background, the four steps and the gallery.
COPIED = ["accueil", "causses", "gorges", "flore", "dolmen", "vautour", "brebis", "belvedere"]
GALLERY = ["causses", "gorges", "flore", "vautour", "brebis", "belvedere"]
THUMB = (300, 200)

# The kiosk's films: file, and the second whose frame makes its thumbnail.
FILMS = [("balade_solvanes.mp4", 9.0), ("survol_solvanes.mp4", 5.0), ("faune_solvanes.webm", 4.0)]


def read_png(path):
    """Decodes an 8-bit RGB or RGBA PNG (every filter type) into (width, height, RGBA bytearray)."""
    data = open(path, "rb").read()
    assert data[:8] == b"\x89PNG\r\n\x1a\n", path
    pos, idat, width, height, ctype = 8, b"", 0, 0, 6
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, ctype = struct.unpack(">IIBB", body[:10])
            assert depth == 8 and ctype in (2, 6) and body[12] == 0, path
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    bpp = 4 if ctype == 6 else 3
    raw = zlib.decompress(idat)
    stride = width * bpp
    out = bytearray()
    prev = bytearray(stride)
    i = 0
    for _ in range(height):
        f = raw[i]
        row = bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = row[x - bpp] if x >= bpp else 0
            b = prev[x]
            c = prev[x - bpp] if x >= bpp else 0
            if f == 1:
                row[x] = (row[x] + a) & 255
            elif f == 2:
                row[x] = (row[x] + b) & 255
            elif f == 3:
                row[x] = (row[x] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                row[x] = (row[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        prev = row
        if bpp == 4:
            out += row
        else:
            for x in range(width):
                out += row[x * 3:x * 3 + 3] + b"\xff"
    return width, height, out


def write_png(path, width, height, px):
    raw = bytearray()
    for y in range(height):
        raw.append(0)
        raw += px[y * width * 4:(y + 1) * width * 4]

    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)

    header = struct.pack(">IIBBBBB", width, height, 8, 6, 0, 0, 0)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", header) + chunk(b"IDAT", zlib.compress(bytes(raw), 9)) + chunk(b"IEND", b""))


def thumbnail(width, height, px, tw, th):
    """The centre of the picture at the thumbnail's proportions, reduced by averaging boxes of pixels."""
    if width * th > height * tw:
        ch, cw = height, height * tw // th
    else:
        cw, ch = width, width * th // tw
    x0, y0 = (width - cw) // 2, (height - ch) // 2
    out = bytearray(tw * th * 4)
    for ty in range(th):
        sy0, sy1 = y0 + ty * ch // th, y0 + max(ty * ch // th + 1, (ty + 1) * ch // th)
        for tx in range(tw):
            sx0, sx1 = x0 + tx * cw // tw, x0 + max(tx * cw // tw + 1, (tx + 1) * cw // tw)
            acc = [0, 0, 0, 0]
            n = 0
            for sy in range(sy0, sy1):
                base = sy * width * 4
                for sx in range(sx0, sx1):
                    k = base + sx * 4
                    for c in range(4):
                        acc[c] += px[k + c]
                    n += 1
            k = (ty * tw + tx) * 4
            out[k:k + 4] = bytes(v // n for v in acc)
    return out


def rounded(width, height, radius, color, alpha=255):
    """A plate of one colour with rounded corners, edges smoothed over one pixel."""
    px = bytearray(width * height * 4)
    for y in range(height):
        for x in range(width):
            dx = max(radius - x - 0.5, x + 0.5 - (width - radius), 0)
            dy = max(radius - y - 0.5, y + 0.5 - (height - radius), 0)
            inside = radius - (dx * dx + dy * dy) ** 0.5 + 0.5 if dx or dy else 1.0
            a = int(alpha * max(0.0, min(1.0, inside)))
            k = (y * width + x) * 4
            px[k:k + 4] = bytes((*color, a))
    return px


# Letters of the language badge as strokes in a 10 x 14 box (x to the right, y down).
def _arc(cx, cy, r, a0, a1, steps=12):
    import math
    pts = [(cx + r * math.cos(math.radians(a0 + (a1 - a0) * i / steps)), cy + r * math.sin(math.radians(a0 + (a1 - a0) * i / steps))) for i in range(steps + 1)]
    return list(zip(pts, pts[1:]))


LETTERS = {
    "F": [((0, 0), (0, 14)), ((0, 0), (9, 0)), ((0, 7), (7, 7))],
    "E": [((0, 0), (0, 14)), ((0, 0), (9, 0)), ((0, 7), (7, 7)), ((0, 14), (9, 14))],
    "N": [((0, 0), (0, 14)), ((0, 0), (10, 14)), ((10, 0), (10, 14))],
    "R": [((0, 0), (0, 14)), ((0, 0), (6, 0)), ((0, 7), (6, 7)), ((5.5, 7), (10, 14))] + _arc(6, 3.5, 3.5, -90, 90),
}


def _distance(px, py, a, b):
    (ax, ay), (bx, by) = a, b
    dx, dy = bx - ax, by - ay
    t = 0.0 if dx == dy == 0 else max(0.0, min(1.0, ((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy)))
    qx, qy = ax + t * dx - px, ay + t * dy - py
    return (qx * qx + qy * qy) ** 0.5


def badge(text, size=96):
    """A green disc with the language code in limestone strokes, edges smoothed."""
    px = rounded(size, size, size // 2, GREEN)
    unit = 2.9
    gap = 5
    width = (len(text) * 10 + (len(text) - 1) * gap) * unit
    x0, y0 = (size - width) / 2, (size - 14 * unit) / 2
    strokes = []
    for i, letter in enumerate(text):
        ox = i * (10 + gap)
        strokes += [((a[0] + ox, a[1]), (b[0] + ox, b[1])) for a, b in LETTERS[letter]]
    half = 1.25
    for y in range(size):
        for x in range(size):
            ux, uy = (x + 0.5 - x0) / unit, (y + 0.5 - y0) / unit
            if not (-2 <= ux <= width / unit + 2 and -2 <= uy <= 16):
                continue
            d = min(_distance(ux, uy, a, b) for a, b in strokes)
            cover = max(0.0, min(1.0, (half - d) * unit + 0.5))
            if cover > 0:
                k = (y * size + x) * 4
                for c in range(3):
                    px[k + c] = int(round(px[k + c] + (LIMESTONE[c] - px[k + c]) * cover))
    return px


def film_frame(path, second, width, height):
    """One frame of a film, scaled to cover width x height and cropped to it, as RGBA bytes."""
    out = subprocess.run(
        ["ffmpeg", "-v", "error", "-nostdin", "-ss", str(second), "-i", path, "-frames:v", "1",
         "-vf", f"scale={width}:{height}:force_original_aspect_ratio=increase:flags=bicubic,crop={width}:{height}",
         "-f", "rawvideo", "-pix_fmt", "rgba", "-threads", "1", "pipe:1"],
        check=True, capture_output=True).stdout
    assert len(out) == width * height * 4, path
    return bytearray(out)


def play_mark(width, height, px):
    """A dark disc with a light triangle in the middle of the picture: the thumbnail of a film, not of a photo."""
    cx, cy, r = width / 2, height / 2, min(width, height) * 0.2
    tri = [(cx - r * 0.35, cy - r * 0.5), (cx - r * 0.35, cy + r * 0.5), (cx + r * 0.55, cy)]
    for y in range(height):
        for x in range(width):
            k = (y * width + x) * 4
            d = ((x + 0.5 - cx) ** 2 + (y + 0.5 - cy) ** 2) ** 0.5
            disc = max(0.0, min(1.0, r - d + 0.5)) * 0.6
            for c in range(3):
                px[k + c] = int(round(px[k + c] * (1 - disc) + GREEN[c] * 0.4 * disc))
            (x1, y1), (x2, y2), (x3, y3) = tri
            px_, py_ = x + 0.5, y + 0.5
            s1 = (x2 - x1) * (py_ - y1) - (y2 - y1) * (px_ - x1)
            s2 = (x3 - x2) * (py_ - y2) - (y3 - y2) * (px_ - x2)
            s3 = (x1 - x3) * (py_ - y3) - (y1 - y3) * (px_ - x3)
            if (s1 <= 0 and s2 <= 0 and s3 <= 0) or (s1 >= 0 and s2 >= 0 and s3 >= 0):
                for c in range(3):
                    px[k + c] = LIMESTONE[c]
    return px


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("visit", help="the demo visit's folder, e.g. content/visits/solvanes")
    parser.add_argument("data", help="the kiosk's data folder, e.g. content/builtin/Classic/data")
    parser.add_argument("--videos", default=os.path.join("content", "builtin", "Videos"), help="the built-in demo videos")
    args = parser.parse_args()
    fr = os.path.join(args.data, "FR")
    os.makedirs(os.path.join(fr, "videos"), exist_ok=True)
    os.makedirs(os.path.join(fr, "films"), exist_ok=True)
    for name, second in FILMS:
        source = os.path.join(args.videos, name)
        shutil.copyfile(source, os.path.join(fr, "videos", name))
        stem = name.split("_")[0]
        write_png(os.path.join(fr, "films", stem + ".png"), *THUMB, play_mark(*THUMB, film_frame(source, second, *THUMB)))
    for name in COPIED:
        shutil.copyfile(os.path.join(args.visit, "pics", name + ".png"), os.path.join(fr, "pics", name + ".png"))
    for name in GALLERY:
        w, h, px = read_png(os.path.join(args.visit, "pics", name + ".png"))
        write_png(os.path.join(fr, "pics", name + "_thumb.png"), *THUMB, thumbnail(w, h, px, *THUMB))
    plates = {
        "carte": (826, 907, 28, LIMESTONE, 242),
        "page": (1728, 842, 28, PAPER, 255),
        "encart": (768, 150, 20, (224, 233, 226), 255),
        "pastille": (230, 76, 38, GREEN, 235),
        "filet": (180, 8, 4, OCHRE, 255),
        "cadre": (1824, 643, 28, PAPER, 255),
        "bandeau": (1920, 108, 0, GREEN, 255),
        "fond": (32, 18, 0, LIMESTONE, 255),
    }
    for name, (w, h, r, color, alpha) in plates.items():
        write_png(os.path.join(fr, "ui", name + ".png"), w, h, rounded(w, h, r, color, alpha))
    write_png(os.path.join(fr, "ui", "langue.png"), 96, 96, badge("FR"))
    write_png(os.path.join(args.data, "EN", "ui", "langue.png"), 96, 96, badge("EN"))


if __name__ == "__main__":
    main()
