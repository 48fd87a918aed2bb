#!/usr/bin/env python3
"""Speaks the narrations and the dialogue of the visit "solvanes" with espeak-ng and encodes them as
mono OGG Vorbis with ffmpeg (apt-get install espeak-ng ffmpeg).

    python3 tools/solvanes_voices.py content/visits/solvanes

writes sons/*.ogg (the narrator, French), sons/en/accueil.ogg (the narrator, English) and
dialogue/*.ogg (Marc, the ranger, a low male voice; Léa, the young visitor, a high female voice).
The texts are those of solvanes.config, read aloud.
"""
import argparse
import os
import subprocess
import tempfile

# espeak-ng voice, pitch (0-99), words per minute.
NARRATOR_FR = ("fr+m1", 45, 150)
NARRATOR_EN = ("en-gb+m1", 45, 155)
MARC = ("fr+m3", 30, 145)
LEA = ("fr+f4", 78, 165)

LINES = [
    ("sons/accueil", NARRATOR_FR,
     "Bienvenue au parc des Solvanes. Entre causses et gorges, le parc protège un grand plateau calcaire, "
     "façonné par l'eau, le vent et des siècles de pastoralisme. Suivez le guide."),
    ("sons/en/accueil", NARRATOR_EN,
     "Welcome to the Parc des Solvanes. Between high limestone plateaus and deep gorges, the park protects "
     "a vast karst upland, shaped by water, wind and centuries of sheep farming. Follow the guide."),
    ("sons/causses", NARRATOR_FR,
     "Il y a cent soixante-dix millions d'années, une mer chaude recouvrait la région. Ses sédiments se sont "
     "empilés sur des centaines de mètres, avant d'être soulevés. Ces plateaux sont les causses : des tables "
     "de calcaire où l'eau de pluie s'infiltre, et creuse dolines, avens et grottes."),
    ("sons/gorges", NARRATOR_FR,
     "La Solvane a mis plus d'un million d'années à scier le plateau. Ses gorges atteignent quatre cents "
     "mètres de profondeur. Presque toute son eau vient du causse : tombée sur le plateau, elle traverse le "
     "sous-sol et jaillit au fond des gorges."),
    ("sons/flore", NARRATOR_FR,
     "Vent, soleil et sol maigre : sur le causse, seules les plantes économes réussissent. Au printemps "
     "fleurissent une trentaine d'orchidées sauvages. En été, les plumets argentés de la stipe ondulent au "
     "vent, et le thym parfume le sentier."),
    ("sons/faune", NARRATOR_FR,
     "Levez les yeux : le vautour fauve plane au-dessus des falaises. Baissez-les : les brebis entretiennent "
     "les pelouses, et le lézard ocellé se cache dans les murets de pierre sèche."),
    ("sons/patrimoine", NARRATOR_FR,
     "Les hommes vivent sur le causse depuis le Néolithique. Il y a près de cinq mille ans, ils ont dressé "
     "ici des dolmens. Plus tard, les bergers ont bâti des fermes, des bergeries voûtées et des lavognes, "
     "ces mares pavées où boivent les troupeaux."),
    ("sons/marche", NARRATOR_FR,
     "Le belvédère du Roc de l'Aigle se trouve à cent cinquante mètres au nord. Suivez le sentier balisé en "
     "ocre. L'écran suivant s'ouvrira à votre arrivée."),
    ("sons/belvedere", NARRATOR_FR,
     "Vous voici au belvédère du Roc de l'Aigle. Quatre cents mètres plus bas, la Solvane dessine un méandre "
     "autour du hameau de La Roque."),
    ("sons/fin", NARRATOR_FR,
     "Merci de votre visite. Le parc des Solvanes vit de ceux qui le respectent. Bonne route, et à bientôt "
     "sur les sentiers."),
    ("dialogue/lea1", LEA, "Bonjour ! Vous êtes garde du parc ? Qu'est-ce que vous faites, toute la journée ?"),
    ("dialogue/marc1", MARC,
     "Bonjour Léa ! Je compte les vautours, je surveille les sentiers, et j'explique aux visiteurs comment "
     "protéger le causse."),
    ("dialogue/lea2", LEA, "Pourquoi est-ce qu'il n'y a presque pas d'arbres, ici ?"),
    ("dialogue/marc2", MARC,
     "Parce que les brebis broutent les jeunes pousses depuis des siècles. Sans elles, la forêt reviendrait, "
     "et les orchidées disparaîtraient."),
    ("dialogue/lea3", LEA, "Et moi, qu'est-ce que je peux faire pour aider ?"),
    ("dialogue/marc3", MARC,
     "Reste sur les sentiers, referme les barrières des parcs à brebis, et garde tes déchets. Maintenant, "
     "allons au belvédère : la vue sur les gorges est magnifique !"),
]


def speak(text, voice, out_path):
    name, pitch, speed = voice
    os.makedirs(os.path.dirname(out_path), exist_ok=True)
    with tempfile.TemporaryDirectory() as tmp:
        wav = os.path.join(tmp, "line.wav")
        subprocess.run(["espeak-ng", "-v", name, "-p", str(pitch), "-s", str(speed), "-w", wav, text], check=True)
        # Mono 22 kHz Vorbis; -fflags +bitexact keeps encoder names and dates out of the file.
        subprocess.run(["ffmpeg", "-loglevel", "error", "-y", "-i", wav, "-ac", "1", "-ar", "22050",
                        "-c:a", "libvorbis", "-q:a", "3", "-fflags", "+bitexact", "-map_metadata", "-1", out_path],
                       check=True)


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("folder", help="the visit folder, e.g. content/visits/solvanes")
    args = parser.parse_args()
    for path, voice, text in LINES:
        speak(text, voice, os.path.join(args.folder, path + ".ogg"))
        print(path + ".ogg")


if __name__ == "__main__":
    main()
