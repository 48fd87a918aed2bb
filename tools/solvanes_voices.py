#!/usr/bin/env python3
"""Speaks the narrations and the dialogue of the visit "solvanes" with espeak-ng and encodes them as
mono OGG Vorbis with ffmpeg (apt-get install espeak-ng ffmpeg).

    python3 tools/solvanes_voices.py content/visits/solvanes

writes sons/*.ogg (the narrator, French), sons/en/accueil.ogg (the narrator, English), sons/poi/*.ogg and
sons/en/poi/*.ogg (the park map's points of interest, French and English) and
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


# The pages of the park map's points of interest, French and English: their title, then their text.
MAP_LINES = [
    ("sons/poi/maison", NARRATOR_FR,
     "Maison du parc. Une ferme caussenarde du XVIIIe siècle, restaurée en pierre sèche et lauzes, accueille les visiteurs. On y trouve les cartes des sentiers, l'exposition sur le pastoralisme et les gardes du parc, qui conseillent sur la météo et les itinéraires. Le sentier balisé en ocre part d'ici vers le belvédère du Roc de l'Aigle, à 150 mètres au nord."),
    ("sons/en/poi/maison", NARRATOR_EN,
     "Park house. An eighteenth-century causse farmhouse, restored in dry stone with stone-slab roofs, welcomes visitors. Inside are the trail maps, the exhibition on sheep farming and the park rangers, who advise on the weather and the routes. The ochre-marked trail starts here for the Roc de l'Aigle viewpoint, 150 metres to the north."),
    ("sons/poi/rocaigle", NARRATOR_FR,
     "Belvédère du Roc de l'Aigle. Au bord de la falaise, le belvédère domine de quatre cents mètres les gorges de la Solvane. Par temps clair, on suit le méandre de la rivière jusqu'au hameau de La Roque. Les vautours fauves profitent ici des courants qui montent le long des parois : restez derrière la barrière."),
    ("sons/en/poi/rocaigle", NARRATOR_EN,
     "Roc de l'Aigle viewpoint. On the edge of the cliff, the viewpoint stands four hundred metres above the Solvane gorges. On a clear day you can follow the river's meander down to the hamlet of La Roque. Griffon vultures ride the currents rising along the rock walls here: stay behind the railing."),
    ("sons/poi/laroque", NARRATOR_FR,
     'Hameau de La Roque. Au fond des gorges, quelques maisons serrées au bord de la Solvane forment le hameau de La Roque. Ses habitants cultivaient des jardins en terrasses et des vergers, arrosés par les sources qui jaillissent au pied des falaises. Un sentier en lacets y descend depuis le rebord du causse.'),
    ("sons/en/poi/laroque", NARRATOR_EN,
     'La Roque hamlet. At the bottom of the gorges, a few houses huddled on the bank of the Solvane make up the hamlet of La Roque. Its people grew terraced gardens and orchards, watered by the springs that gush out at the foot of the cliffs. A zigzag path leads down to it from the rim of the causse.'),
    ("sons/poi/dolmen", NARRATOR_FR,
     'Dolmen du Devès. Dressé il y a près de cinq mille ans, ce dolmen est une grande dalle de calcaire posée sur des pierres levées. Il abritait une sépulture collective des premiers éleveurs du causse. Merci de ne pas monter sur les pierres.'),
    ("sons/en/poi/dolmen", NARRATOR_EN,
     'The Devès dolmen. Raised nearly five thousand years ago, this dolmen is a great limestone slab laid on standing stones. It sheltered a collective grave of the first herders of the causse. Please do not climb on the stones.'),
    ("sons/poi/crozes", NARRATOR_FR,
     'Mas Crozes et sa lavogne. Le Mas Crozes garde sa bergerie voûtée et sa lavogne, une mare au fond pavé où boivent les brebis. Sur le causse sans rivière, chaque goutte de pluie était recueillie. Le troupeau y passe encore chaque été.'),
    ("sons/en/poi/crozes", NARRATOR_EN,
     'Mas Crozes and its dew pond. Mas Crozes keeps its vaulted sheepfold and its lavogne, a pond with a paved floor where the sheep drink. On the riverless causse, every drop of rain was collected. The flock still comes by every summer.'),
    ("sons/poi/ravin", NARRATOR_FR,
     "Ravin des Fonts. Ce ravin descend du causse vers les gorges. Ses pentes ombragées, plus fraîches, abritent chênes, buis et fougères, et des sources temporaires qui ne coulent qu'après les orages. Le sentier y est raide et glissant par temps de pluie."),
    ("sons/en/poi/ravin", NARRATOR_EN,
     'The Fonts ravine. This ravine runs down from the causse to the gorges. Its shaded, cooler slopes shelter oaks, box and ferns, and seasonal springs that flow only after storms. The path is steep and slippery in wet weather.'),
]
LINES += MAP_LINES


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
    parser.add_argument("--only", help="speak only the recordings whose path starts with this (e.g. sons/poi)")
    args = parser.parse_args()
    for path, voice, text in LINES:
        if args.only and not path.startswith(args.only):
            continue
        speak(text, voice, os.path.join(args.folder, path + ".ogg"))
        print(path + ".ogg")


if __name__ == "__main__":
    main()
