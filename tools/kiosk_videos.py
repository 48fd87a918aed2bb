#!/usr/bin/env python3
"""Makes the kiosk's demo videos from the pictures of the visit "solvanes": slow pans over each picture
with its title, a narration spoken by espeak-ng, fades between the pictures (apt-get install ffmpeg espeak-ng).

    python3 tools/kiosk_videos.py content/visits/solvanes content/builtin/Videos

writes
  balade_solvanes.mp4  the visit in six pictures (H.264 and AAC),
  faune_solvanes.webm  the animals and the heritage of the plateau (VP9 and Opus),
  survol_solvanes.mp4  a flight over the gorges: the picture laid flat and flown over (H.264 and AAC).

The same inputs give the same bytes: every encoder runs on one thread with its bit-exact flags, and no
date, version or name of a tool is written into the files.
"""
import argparse
import hashlib
import os
import subprocess
import sys
import tempfile
import wave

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

SURVOL = ("gorges", "Survol des gorges", "Survolons les gorges de la Solvane, du causse jusqu'à la rivière.")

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
    """The picture tilted back into a ground plane and flown over: a perspective that deepens as the view goes forward."""
    big_w, big_h = WIDTH * 2, HEIGHT * 2
    fade_out = max(0.0, duration - 0.5)
    # The far edge narrows from 70 % to 40 % of the width while the camera moves up the picture.
    # perspective knows no time, only the frame number "in".
    near = f"(0.15+0.15*in/{duration * FPS:.0f})*W"
    return (
        f"[{index}:v]scale={big_w}:{big_h}:force_original_aspect_ratio=increase,crop={big_w}:{big_h},"
        f"crop={WIDTH * 3 // 2}:{HEIGHT * 3 // 2}:x='{(big_w - WIDTH * 3 // 2) // 2}':y='{big_h - HEIGHT * 3 // 2}*(1-t/{duration})',"
        f"perspective=x0='{near}':y0=0:x1='W-{near}':y1=0:x2=0:y2=H:x3=W:y3=H:eval=frame:sense=destination,"
        f"scale={WIDTH}:{HEIGHT},"
        f"drawbox=x=0:y=0:w={WIDTH}:h={HEIGHT // 5}:color=0x9cc4e4@1:t=fill,"
        f"drawtext=fontfile='{FONT}':textfile='{title_path}':fontsize=40:fontcolor=white:x=40:y={HEIGHT - 66}:"
        f"alpha='min(1,max(0,(t-0.3)/0.7))',"
        f"fade=t=in:st=0:d=0.5,fade=t=out:st={fade_out:.2f}:d=0.5,setsar=1,format=yuv420p[v{index}]"
    )


def make(visit, scenes, out_path, codec, flight_scene=False):
    with tempfile.TemporaryDirectory() as tmp:
        lines = [s[2] for s in scenes]
        lengths = scene_lengths(lines, tmp)
        if flight_scene:
            lengths = [max(lengths[0], 10.0)]
        audio = narration(lines, lengths, tmp)
        args = ["ffmpeg", "-loglevel", "error", "-y", "-nostdin", "-filter_complex_threads", "1", "-filter_threads", "1"]
        for (pic, _, _), length in zip(scenes, lengths):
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
