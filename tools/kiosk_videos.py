#!/usr/bin/env python3
"""Makes the kiosk's demo videos from the pictures of the visit "solvanes": slow pans over each picture
with its title, a narration spoken by espeak-ng, fades between the pictures (apt-get install ffmpeg espeak-ng).

    python3 tools/kiosk_videos.py content/visits/solvanes content/builtin/Videos

writes
  balade_solvanes.mp4  the visit in six pictures (H.264 and AAC),
  faune_solvanes.webm  the animals and the heritage of the plateau (VP9 and Opus),
  survol_solvanes.mp4  a flight over the park's terrain (the gallery's hill, tools/gallery_png.py), drawn
                       as a 3D view by a small height-field renderer here (H.264 and AAC).

The same inputs give the same bytes: every encoder runs on one thread with its bit-exact flags, and no
date, version or name of a tool is written into the files.
"""
import argparse
import hashlib
import math
import os
import subprocess
import sys
import tempfile
import wave

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import gallery_png  # noqa: E402  (the terrain's height and colours)

WIDTH, HEIGHT, FPS = 960, 540, 25
VOICE = ("fr+m1", 45, 150)  # espeak-ng voice, pitch (0-99), words per minute: the visit's narrator.
FONT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content", "builtin", "Fonts", "DejaVuSans-Bold.ttf")

BALADE = [
    ("accueil", "Le parc des Solvanes", "Bienvenue au parc des Solvanes, entre causses et gorges."),
    ("causses", "Les causses", "Une mer chaude recouvrait la région : ses sédiments ont formé ces plateaux de calcaire."),
    ("gorges", "Les gorges de la Solvane", "La rivière a scié le plateau sur quatre cents mètres de profondeur."),
    ("flore", "Orchidées et stipes", "Au printemps fleurissent une trentaine d'orchidées sauvages."),
    ("belvedere", "Le Roc de l'Aigle", "Du belvédère, la Solvane dessine un méandre autour de La Roque."),
    ("fin", "À bientôt !", "Le parc vit de ceux qui le respectent. Bonne visite !"),
]

FAUNE = [
    ("vautour", "Le vautour fauve", "Levez les yeux : le vautour fauve plane au-dessus des falaises."),
    ("brebis", "Les brebis", "Les brebis entretiennent les pelouses du causse depuis des siècles."),
    ("dolmen", "Les dolmens", "Il y a près de cinq mille ans, les hommes ont dressé ici des dolmens."),
    ("chemin", "Le sentier", "Suivez le sentier balisé en ocre jusqu'au belvédère."),
]

SURVOL = (None, "Survol du causse", "Survolons le causse : la table de calcaire, la crête et le vallon.")
FLIGHT_W, FLIGHT_H, FLIGHT_SECONDS = 480, 270, 10
MAP = 256

MP4 = ["-c:v", "libx264", "-preset", "medium", "-crf", "27", "-pix_fmt", "yuv420p", "-threads", "1",
       "-x264-params", "threads=1:lookahead-threads=1",
       "-c:a", "aac", "-b:a", "64k", "-ac", "1", "-ar", "48000", "-movflags", "+faststart"]
WEBM = ["-c:v", "libvpx-vp9", "-b:v", "0", "-crf", "40", "-deadline", "good", "-cpu-used", "2", "-row-mt", "0",
        "-threads", "1", "-pix_fmt", "yuv420p", "-c:a", "libopus", "-b:a", "48k", "-ac", "1", "-ar", "48000"]
# No encoder names, dates or tool versions in the files: the same inputs give the same bytes.
BITEXACT = ["-fflags", "+bitexact", "-flags:v", "+bitexact", "-flags:a", "+bitexact", "-map_metadata", "-1",
            "-map_chapters", "-1"]


def speak(text, path):
    name, pitch, speed = VOICE
    subprocess.run(["espeak-ng", "-v", name, "-p", str(pitch), "-s", str(speed), "-w", path, text], check=True)
    with wave.open(path, "rb") as w:
        return w.getnframes() / w.getframerate()


def narration(lines, durations, tmp):
    """One WAV with each line starting at its scene's start (half a second in), silence elsewhere."""
    out = os.path.join(tmp, "narration.wav")
    rate, frames = None, []
    for i, (text, duration) in enumerate(zip(lines, durations)):
        part = os.path.join(tmp, f"line{i}.wav")
        speak(text, part)
        with wave.open(part, "rb") as w:
            rate = rate or w.getframerate()
            if w.getframerate() != rate or w.getnchannels() != 1 or w.getsampwidth() != 2:
                raise SystemExit("espeak-ng changed its output format between lines")
            data = w.readframes(w.getnframes())
        total = int(round(duration * rate))
        lead = int(0.5 * rate)
        body = data[: max(0, (total - lead) * 2)]
        frames.append(b"\0\0" * lead + body + b"\0\0" * (total - lead - len(body) // 2))
    with wave.open(out, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(rate)
        w.writeframes(b"".join(frames))
    return out


def scene_lengths(lines, tmp):
    lengths = []
    for i, text in enumerate(lines):
        spoken = speak(text, os.path.join(tmp, f"probe{i}.wav"))
        # Half a second before the voice, a second after it, whole frames.
        lengths.append(round((spoken + 1.5) * FPS) / FPS)
    return lengths


def title_file(tmp, i, title):
    path = os.path.join(tmp, f"title{i}.txt")
    with open(path, "w", encoding="utf-8") as f:
        f.write(title)
    return path


def pan(index, duration, title_path, direction):
    """A slow move across a picture 25 % larger than the frame, the title fading in at the bottom left."""
    big_w, big_h = WIDTH * 5 // 4, HEIGHT * 5 // 4
    dx, dy = big_w - WIDTH, big_h - HEIGHT
    x = f"{dx}*t/{duration}" if direction % 2 == 0 else f"{dx}*(1-t/{duration})"
    y = f"{dy}*t/{duration}" if direction % 3 == 0 else f"{dy}*(1-t/{duration})"
    fade_out = max(0.0, duration - 0.5)
    return (
        f"[{index}:v]scale={big_w}:{big_h}:force_original_aspect_ratio=increase,crop={big_w}:{big_h},"
        f"crop={WIDTH}:{HEIGHT}:x='{x}':y='{y}',"
        f"drawbox=x=0:y={HEIGHT - 90}:w={WIDTH}:h=90:color=black@0.45:t=fill,"
        f"drawtext=fontfile='{FONT}':textfile='{title_path}':fontsize=40:fontcolor=white:x=40:y={HEIGHT - 66}:"
        f"alpha='min(1,max(0,(t-0.3)/0.7))',"
        f"fade=t=in:st=0:d=0.5,fade=t=out:st={fade_out:.2f}:d=0.5,setsar=1,format=yuv420p[v{index}]"
    )


def flight(index, duration, title_path):
    """The rendered flight, scaled up to the frame, with its title and fades."""
    fade_out = max(0.0, duration - 0.5)
    return (
        f"[{index}:v]scale={WIDTH}:{HEIGHT}:flags=bicubic,"
        f"drawbox=x=0:y={HEIGHT - 90}:w={WIDTH}:h=90:color=black@0.45:t=fill,"
        f"drawtext=fontfile='{FONT}':textfile='{title_path}':fontsize=40:fontcolor=white:x=40:y={HEIGHT - 66}:"
        f"alpha='min(1,max(0,(t-0.3)/0.7))',"
        f"fade=t=in:st=0:d=0.5,fade=t=out:st={fade_out:.2f}:d=0.5,setsar=1,format=yuv420p[v{index}]"
    )


def render_flight(path, frames):
    """A height-field view drawn column by column, front to back, of the terrain flown over from south to north."""
    heights = [[gallery_png.height(x / (MAP - 1), y / (MAP - 1)) * 70.0 for x in range(MAP)] for y in range(MAP)]
    colours = gallery_png.surface(MAP)
    sky_top, sky_low = (92, 148, 210), (214, 230, 240)
    sky = [gallery_png.mix(sky_top, sky_low, y / (FLIGHT_H * 0.45)) for y in range(FLIGHT_H)]
    horizon, scale, far = FLIGHT_H * 0.32, 150.0, 260.0
    with open(path, "wb") as out:
        for f in range(frames):
            t = f / max(1, frames - 1)
            # From beyond the south edge, over the table and along the ridge, turning slowly east.
            cam_x, cam_y = 110.0 + 60.0 * t, 330.0 - 300.0 * t
            cam_h = 95.0 - 15.0 * t
            heading = -math.pi / 2 + 0.5 * t
            sin_h, cos_h = math.sin(heading), math.cos(heading)
            frame = [bytearray(bytes(sky[y]) * FLIGHT_W) for y in range(FLIGHT_H)]
            lowest = [FLIGHT_H] * FLIGHT_W
            z, dz = 1.0, 0.5
            while z < far:
                # The row of the map seen at distance z, from its left end to its right end.
                lx = cam_x + z * (cos_h - sin_h)
                ly = cam_y + z * (sin_h + cos_h)
                rx = cam_x + z * (cos_h + sin_h)
                ry = cam_y + z * (sin_h - cos_h)
                step_x, step_y = (rx - lx) / FLIGHT_W, (ry - ly) / FLIGHT_W
                fog = z / far
                px, py = lx, ly
                for col in range(FLIGHT_W):
                    mx, my = int(px), int(py)
                    if 0 <= mx < MAP and 0 <= my < MAP:
                        h = heights[my][mx]
                        c = colours[my][mx * 3:mx * 3 + 3]
                    else:
                        h, c = 0.0, gallery_png.MEADOW
                    top = int((cam_h - h) / z * scale + horizon)
                    if top < lowest[col]:
                        r, g, b = gallery_png.mix(c, sky_low, fog * fog)
                        pixel = bytes((r, g, b))
                        for y in range(max(0, top), lowest[col]):
                            frame[y][col * 3:col * 3 + 3] = pixel
                        lowest[col] = max(0, top)
                    px += step_x
                    py += step_y
                z += dz
                dz += 0.02
            out.write(b"".join(bytes(row) for row in frame))


def make(visit, scenes, out_path, codec, flight_scene=False):
    with tempfile.TemporaryDirectory() as tmp:
        lines = [s[2] for s in scenes]
        lengths = scene_lengths(lines, tmp)
        if flight_scene:
            lengths = [max(lengths[0], float(FLIGHT_SECONDS))]
        audio = narration(lines, lengths, tmp)
        args = ["ffmpeg", "-loglevel", "error", "-y", "-nostdin", "-filter_complex_threads", "1", "-filter_threads", "1"]
        for (pic, _, _), length in zip(scenes, lengths):
            if pic is None:
                frames = os.path.join(tmp, "flight.rgb")
                render_flight(frames, int(round(length * FPS)))
                args += ["-f", "rawvideo", "-pix_fmt", "rgb24", "-s", f"{FLIGHT_W}x{FLIGHT_H}", "-framerate", str(FPS),
                         "-i", frames]
            else:
                args += ["-loop", "1", "-framerate", str(FPS), "-t", f"{length:.2f}",
                         "-i", os.path.join(visit, "pics", pic + ".png")]
        args += ["-i", audio]
        chains = []
        for i, ((_, title, _), length) in enumerate(zip(scenes, lengths)):
            titles = title_file(tmp, i, title)
            chains.append(flight(i, length, titles) if flight_scene else pan(i, length, titles, i))
        joined = "".join(f"[v{i}]" for i in range(len(scenes)))
        graph = ";".join(chains) + f";{joined}concat=n={len(scenes)}:v=1:a=0[v]"
        args += ["-filter_complex", graph, "-map", "[v]", "-map", f"{len(scenes)}:a", "-r", str(FPS)]
        args += codec + BITEXACT + ["-shortest", out_path]
        subprocess.run(args, check=True)


def main():
    parser = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    parser.add_argument("visit", help="the visit folder holding pics/")
    parser.add_argument("out", help="the folder the videos are written to")
    a = parser.parse_args()
    os.makedirs(a.out, exist_ok=True)
    jobs = [
        ("balade_solvanes.mp4", BALADE, MP4, False),
        ("faune_solvanes.webm", FAUNE, WEBM, False),
        ("survol_solvanes.mp4", [SURVOL], MP4, True),
    ]
    for name, scenes, codec, is_flight in jobs:
        path = os.path.join(a.out, name)
        # Written beside the final name, then moved over it: a half-written video never replaces a good one.
        partial = path + ".part" + os.path.splitext(name)[1]
        make(a.visit, scenes, partial, codec, is_flight)
        os.replace(partial, path)
        with open(path, "rb") as f:
            digest = hashlib.sha256(f.read()).hexdigest()
        print(f"{name}: {os.path.getsize(path)} bytes, sha256 {digest}", file=sys.stderr)


if __name__ == "__main__":
    main()
