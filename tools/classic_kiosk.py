#!/usr/bin/env python3
"""Makes the pictures of the classic demo kiosk "Maison du Parc" from the demo visit's own pictures, with the
standard library only.

    python3 tools/classic_kiosk.py content/visits/solvanes content/builtin/Classic/data

Writes, under the kiosk's data folder: FR/pics/*.png (the visit's pictures, copied) with their gallery
thumbnails *_thumb.png (cropped to 3:2 and reduced), FR/ui/*.png (the cards, bars and pills of the screens,
drawn at the size they are shown on a 1920x1080 screen) and the language badge ui/langue.png in FR/ and EN/.
The same inputs always give the same bytes.
"""
import argparse
import os
import shutil
import struct
import zlib

GREEN = (47, 93, 80)
LIMESTONE = (237, 230, 214)
PAPER = (248, 244, 236)
OCHRE = (200, 137, 59)

# Pictures of the visit used by the kiosk: the home background, the four steps and the gallery.
COPIED = ["accueil", "causses", "gorges", "flore", "dolmen", "vautour", "brebis", "belvedere"]
GALLERY = ["causses", "gorges", "flore", "vautour", "brebis", "belvedere"]
THUMB = (300, 200)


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


# 5x7 letters for the language badge.
GLYPHS = {
    "F": ["11111", "10000", "10000", "11110", "10000", "10000", "10000"],
    "R": ["11110", "10001", "10001", "11110", "10100", "10010", "10001"],
    "E": ["11111", "10000", "10000", "11110", "10000", "10000", "11111"],
    "N": ["10001", "11001", "10101", "10101", "10011", "10001", "10001"],
}


def badge(text, size=96):
    px = rounded(size, size, size // 2, GREEN)
    cell = 6
    tw = len(text) * 5 * cell + (len(text) - 1) * cell
    x0, y0 = (size - tw) // 2, (size - 7 * cell) // 2
    for i, letter in enumerate(text):
        for gy, row in enumerate(GLYPHS[letter]):
            for gx, bit in enumerate(row):
                if bit == "1":
                    for y in range(cell):
                        for x in range(cell):
                            k = ((y0 + gy * cell + y) * size + x0 + (i * 6 + gx) * cell + x) * 4
                            px[k:k + 4] = bytes((*LIMESTONE, 255))
    return px


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("visit", help="the demo visit's folder, e.g. content/visits/solvanes")
    parser.add_argument("data", help="the kiosk's data folder, e.g. content/builtin/Classic/data")
    args = parser.parse_args()
    fr = os.path.join(args.data, "FR")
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
        "bandeau": (1920, 108, 0, GREEN, 255),
        "fond": (32, 18, 0, LIMESTONE, 255),
    }
    for name, (w, h, r, color, alpha) in plates.items():
        write_png(os.path.join(fr, "ui", name + ".png"), w, h, rounded(w, h, r, color, alpha))
    write_png(os.path.join(fr, "ui", "langue.png"), 96, 96, badge("FR"))
    write_png(os.path.join(args.data, "EN", "ui", "langue.png"), 96, 96, badge("EN"))


if __name__ == "__main__":
    main()
