#!/usr/bin/env python3
"""Writes the templates and sprites of the built-in orienteering visit "tar_velle_co"
(content/builtin/tar_velle_co/prefabs/*.xml and sprites/*.png).

    python3 tools/tar_velle_co_templates.py content/builtin/tar_velle_co

The screens share the demo visit's style (tools/solvanes_templates.py): deep green title bands, limestone
pages, ochre main buttons, dark text, laid out for 1280 x 720. The course marks on the map use the purple
of orienteering overprint. The objects the course component looks up by name are named here:
ParcoursChoixPanel2 (the course list), BackgroundCarteCO with ParcoursLine and UserPos (the map),
PanelPostesListCO, PanelParcours, PanelValidePoint with TextLabel, ButtonOK and ButtonResult, TextTimer,
ButtonGPS, menuco with PanelValidQuit, WaitDataPanel, and AppNode, which carries the course component.
"""
import argparse
import math
import os
import sys
import xml.dom.minidom

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from park_terrain import png, write_atomically  # noqa: E402
from solvanes_templates import (BUTTON_SPRITE, CARD_SPRITE, GREEN, INK, LIMESTONE, OCHRE, comp, field, image,  # noqa: E402
                                label, obj, push_button, rect, stretch, text_setter)

PURPLE = "#B5228C"
PURPLE_RGB = (181, 34, 140)
CHECKED = "#1F8A3A"
NEXT = "#C8893B"
ERROR = "#B3261E"
UNVISITED = "#D9D2C0"
PAPER = "#F7F3EA"
KEY = "#E2D8C0"
DIM = "#1E2A26B0"
APP_NODE = "Root/MainCanvas/MainLayer/AppNode"
SPRITES = "tar_velle_co/sprites/"
# Paths in a template start at its root: the post entry sits in the course panel.
SAISIE = "Side/PanelParcours/Saisie"


def calls(*entries):
    """A button's stored calls: (target, component, operation[, argument])."""
    out = []
    for entry in entries:
        target, component, operation = entry[:3]
        argument = f' argument="{entry[3]}"' if len(entry) > 3 else ""
        out.append(f'<call target="{target}" component="{component}" operation="{operation}"{argument}/>')
    return '<field name="OnClick">' + "".join(out) + "</field>"


def relay_to_app(function, param=""):
    extra = [field("mParams", param)] if param else []
    return comp("SendMessageToApp", field("mFunctionName", function), *extra)


def text_of(value, size, colour, align, bold=True):
    return label(size, colour, align, bold=bold, default=value)


def button(name, placement, colour, caption, caption_colour, click, *extra, size=22, active=True):
    return obj(name, placement, image(colour, BUTTON_SPRITE), *extra, push_button(raw=click),
               obj("Label", stretch(), text_of(caption, size, caption_colour, "MiddleCenter")), active=active)


def app_button(name, path, placement, colour, caption, caption_colour, function, *extra, size=22, active=True):
    """A button whose click hands a message to the course on the app's node."""
    return button(name, placement, colour, caption, caption_colour, calls((path, "SendMessageToApp", "sendMessageToApp")),
                  relay_to_app(function), *extra, size=size, active=active)


def header(title_size=32, *extra):
    return obj("Header", rect("0 1", "1 1", "0.5 1", "0 0", "0 72"), image(GREEN),
               obj("Accent", rect("0 0", "1 0", "0.5 0", "0 0", "0 5"), image(OCHRE, raycast=False)),
               obj("Title", rect("0 0", "1 1", "0 0.5", "24 2", "-460 -8"), label(title_size, LIMESTONE, "MiddleLeft", bold=True), text_setter()),
               *extra)


def template(name, comment, *parts, background=LIMESTONE):
    root = obj(name, stretch(), image(background), comp("MainLayerScript"), *parts)
    return f'<?xml version="1.0" encoding="utf-8"?><template><!-- {comment} -->{root}</template>'


# --- The main screen: the three kinds of course -------------------------------------------------------------
def kind_card(name, x, layer_id):
    launcher = comp("CreateLayerByName", field("mLayerName", f"application/layer[@id='{layer_id}']"))
    return obj(name, rect("0 0", "0 0", "0 0", f"{x} 100", "376 400"), image(PAPER, CARD_SPRITE),
               obj("Title", rect("0 1", "1 1", "0.5 1", "0 -24", "-40 44"), label(26, GREEN, "MiddleLeft", bold=True), text_setter(name + "Title")),
               obj("Accent", rect("0 1", "0 1", "0 1", "20 -76", "80 4"), image(OCHRE, raycast=False)),
               obj("Body", rect("0 0", "1 1", "0.5 0.5", "0 -6", "-40 -220"), label(21, INK, "UpperLeft", spacing="1.15"), text_setter(name + "Body")),
               button("Choose", rect("0.5 0", "0.5 0", "0.5 0", "0 24", "300 60"), OCHRE, "Choisir", INK,
                      calls((f"{name}/Choose", "CreateLayerByName", "createLayer")), launcher))


def accueil():
    course = comp("ManageCourseOrientation", field("mCheckedPosteColor", CHECKED), field("mNextPosteColor", NEXT),
                  field("mErrorPosteColor", ERROR))
    wait = obj("WaitDataPanel", stretch(), image(DIM),
               obj("Card", rect("0.5 0.5", "0.5 0.5", "0.5 0.5", "0 0", "560 160"), image(LIMESTONE, CARD_SPRITE),
                   obj("Text", stretch("0 0", "-48 -32"), text_of("Chargement des parcours…", 28, GREEN, "MiddleCenter"))))
    return template("AccueilCO", "The course visit's main screen: the three kinds of course, each opening the list of its courses; the course component on AppNode; the wait panel until the courses are loaded.",
                    header(),
                    obj("Body", rect("0 1", "1 1", "0.5 1", "0 -92", "-48 80"), label(22, INK, "UpperLeft", spacing="1.15"), text_setter()),
                    kind_card("Impose", 28, "choix_imposé"),
                    kind_card("Libre", 452, "choix_libre"),
                    kind_card("Chrono", 876, "choix_chronométré"),
                    obj("Footer", rect("0 0", "1 0", "0.5 0", "0 24", "-48 56"), label(19, GREEN, "MiddleLeft", spacing="1.1"), text_setter("Footer")),
                    obj("AppNode", comp("RectTransform"), course, comp("CourseAppNode")),
                    wait)


# --- The list of the courses of one kind ---------------------------------------------------------------------
def choix():
    back = button("Back", rect("0 0", "0 0", "0 0", "24 24", "220 64"), GREEN, "Retour", LIMESTONE,
                  calls(("Back", "ClicSendMessageToFirstParent", "onClick")), comp("ClicSendMessageToFirstParent", field("mSendMessage", "closeCurrentLayerNext")))
    listing = obj("ParcoursChoixPanel2", rect("0.5 1", "0.5 1", "0.5 1", "0 -200", "760 420"),
                  comp("VerticalLayoutGroup", field("Spacing", "12"), field("ChildControlHeight", "false"), field("ChildForceExpandHeight", "false"),
                       field("ChildControlWidth", "true"), field("ChildForceExpandWidth", "true")))
    return template("ChoixCO", "The courses of one kind: the course component fills the list with one entry a course; an entry opens the course screen of its kind.",
                    header(),
                    obj("Body", rect("0 1", "1 1", "0.5 1", "0 -92", "-48 96"), label(22, INK, "UpperLeft", spacing="1.15"), text_setter()),
                    listing, back)


def panelparcours():
    return ('<?xml version="1.0" encoding="utf-8"?><template><!-- One entry of the course list: its first label is the course name, '
            'its relay hands the name to the course (setCurrentParcours), its launcher opens the course screen. -->'
            + obj("EntreeParcours", rect("0 1", "1 1", "0.5 1", "0 0", "0 72"), image(PAPER, CARD_SPRITE),
                  relay_to_app("setCurrentParcours"), comp("CreateLayerByName"),
                  push_button(raw=calls((".", "SendMessageToApp", "sendMessageToApp"), (".", "CreateLayerByName", "createLayer"))),
                  obj("Nom", rect("0 0", "1 1", "0 0.5", "24 0", "-240 0"), text_of("", 26, INK, "MiddleLeft")),
                  obj("Go", rect("1 0.5", "1 0.5", "1 0.5", "-16 0", "200 52"), image(OCHRE, BUTTON_SPRITE, raycast=False),
                      obj("Label", stretch(), text_of("Commencer", 22, INK, "MiddleCenter"))))
            + "</template>")


# --- The markers on the map and the labels of the posts list ---------------------------------------------------
def marker(name, sprite, size, comment):
    return (f'<?xml version="1.0" encoding="utf-8"?><template><!-- {comment} -->'
            + obj(name, rect("0.5 0.5", "0.5 0.5", "0.5 0.5", "0 0", f"{size} {size}"),
                  image("#FFFFFF", SPRITES + sprite, raycast=False, preserve=True),
                  obj("Etiquette", rect("1 1", "1 1", "0 0", "-6 -6", "72 26"), image("#FFFFFFD0", raycast=False),
                      obj("Numero", stretch(), text_of("", 18, PURPLE, "MiddleCenter"))))
            + "</template>")


def posteco_label():
    return ('<?xml version="1.0" encoding="utf-8"?><template><!-- A post in the posts list: the square shows its state '
            '(its colour is set by the course), then its number and name. -->'
            + obj("PosteLabel", rect("0 1", "1 1", "0.5 1", "0 0", "0 28"),
                  obj("Etat", rect("0 0.5", "0 0.5", "0 0.5", "2 0", "22 22"), image(UNVISITED, BUTTON_SPRITE, raycast=False)),
                  obj("Texte", rect("0 0", "1 1", "0 0.5", "34 0", "-34 0"), label(19, INK, "MiddleLeft")))
            + "</template>")


# --- The course screen ---------------------------------------------------------------------------------------
KEYS = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "0"]


def keypad():
    keys = []
    for k, digit in enumerate(KEYS):
        col, row = k % 5, k // 5
        keys.append(button(f"Key{digit}", rect("0 1", "0 1", "0 1", f"{col * 82} {-row * 54}", "76 48"), KEY,
                           digit, INK, calls((SAISIE, "PostEntry", "appendDigit", digit)), size=26))
    return obj("Clavier", rect("0 1", "1 1", "0 1", "0 -94", "0 102"), *keys)


def saisie():
    field_obj = obj("Field", rect("0 1", "0 1", "0 1", "0 -26", "190 56"), image("#FFFFFF", BUTTON_SPRITE),
                    comp("InputField", field("TextComponent", ref=SAISIE + "/Field/Text", component="Text"),
                         field("Placeholder", ref=SAISIE + "/Field/Placeholder", component="Text"), field("CharacterLimit", "8")),
                    obj("Placeholder", stretch("0 0", "-24 0"), label(20, "#8A8A80", "MiddleCenter", default="n° du poste")),
                    obj("Text", stretch("0 0", "-24 0"), label(32, INK, "MiddleCenter", bold=True)))
    return obj("Saisie", rect("0 1", "1 1", "0.5 1", "0 -300", "-32 200"),
               comp("PostEntry", field("mField", ref=SAISIE + "/Field", component="InputField")),
               obj("Caption", rect("0 1", "1 1", "0.5 1", "0 0", "0 24"), label(19, GREEN, "MiddleLeft", bold=True, default="Numéro du poste trouvé")),
               field_obj,
               button("Erase", rect("0 1", "0 1", "0 1", "198 -26", "100 56"), KEY, "Effacer", INK,
                      calls((SAISIE, "PostEntry", "eraseDigit")), size=19),
               button("Valider", rect("1 1", "1 1", "1 1", "0 -26", "100 56"), OCHRE, "Valider", INK,
                      calls((SAISIE, "PostEntry", "validateEntry")), size=20),
               keypad())


def validation_panel():
    close = app_button("ButtonFermer", "PanelValidePoint/Card/ButtonResult/ButtonFermer", rect("1 0.5", "1 0.5", "0 0.5", "16 0", "200 60"),
                       GREEN, "Fermer", LIMESTONE, "closeCourse")
    result = obj("ButtonResult", rect("0.5 0", "0.5 0", "1 0", "-8 24", "260 60"), image(OCHRE, BUTTON_SPRITE),
                 relay_to_app("gotoURL"), push_button(raw=calls(("PanelValidePoint/Card/ButtonResult", "SendMessageToApp", "sendMessageToApp"))),
                 obj("Label", stretch(), text_of("Voir le rapport", 22, INK, "MiddleCenter")), close, active=False)
    ok = button("ButtonOK", rect("0.5 0", "0.5 0", "0.5 0", "0 24", "200 60"), OCHRE, "OK", INK,
                calls(("Side/PanelParcours", "CourseMenu", "closeValidation")))
    return obj("PanelValidePoint", rect("0 0", "0 0", "0.5 0.5", "420 330", "640 260"), image(GREEN, CARD_SPRITE),
               obj("Card", stretch("0 0", "-10 -10"), image(LIMESTONE, CARD_SPRITE),
                   obj("TextLabel", rect("0 0", "1 1", "0.5 0.5", "0 44", "-48 -120"), label(26, INK, "MiddleCenter", bold=True, spacing="1.1")),
                   ok, result),
               active=False)


def quit_menu():
    card = obj("Card", rect("0.5 0.5", "0.5 0.5", "0.5 0.5", "0 0", "680 250"), image(LIMESTONE, CARD_SPRITE),
               obj("Question", rect("0 0", "1 1", "0.5 0.5", "0 40", "-48 -120"),
                   text_of("Voulez-vous vraiment quitter la course ?\nLe rapport sera enregistré.", 24, INK, "MiddleCenter")),
               app_button("Oui", "menuco/PanelValidQuit/Card/Oui", rect("0.5 0", "0.5 0", "1 0", "-12 28", "240 60"), OCHRE, "Oui, quitter", INK, "validQuitCO"),
               app_button("Non", "menuco/PanelValidQuit/Card/Non", rect("0.5 0", "0.5 0", "0 0", "12 28", "240 60"), GREEN, "Non, continuer", LIMESTONE, "cancelQuitCO"))
    return obj("menuco", stretch(),
               app_button("ButtonQuitter", "menuco/ButtonQuitter", rect("1 1", "1 1", "1 1", "-20 -12", "170 48"), "#8E3B2E", "Quitter", LIMESTONE, "quitCO"),
               obj("PanelValidQuit", stretch(), image(DIM), card, active=False))


def course(name, with_start, comment):
    course_menu = comp("CourseMenu", field("mValidationPanel", ref="PanelValidePoint"),
                       field("mEntry", ref="Side/PanelParcours/Saisie", component="PostEntry"),
                       *([field("mStartButton", ref="Side/PanelParcours/ButtonTopDepart")] if with_start else []))
    timer = obj("TextTimer", rect("1 0", "1 1", "1 0.5", "-210 0", "220 0"), label(40, OCHRE, "MiddleRight", bold=True, default="00:00:00"))
    the_map = obj("PanelCarte", rect("0 0", "1 1", "0 0", "16 16", "-472 -104"), image("#CFC6B0"),
                  obj("BackgroundCarteCO", stretch("0 0", "-8 -8"), comp("RawImage"),
                      comp("AspectRatioFitter", field("AspectMode", "FitInParent"), field("AspectRatio", "1.31")),
                      obj("ParcoursLine", stretch(), comp("VectorLine", field("Space", "Canvas"), field("Width", "5"), field("Color", PURPLE),
                                                          field("Joins", "Weld")),
                          comp("MapOverlayLine", raw='<field name="mCoveredBy"><item ref="PanelValidePoint"/><item ref="menuco/PanelValidQuit"/></field>'),
                          active=False),
                      obj("UserPos", rect("0.5 0.5", "0.5 0.5", "0.5 0.5", "0 0", "44 44"), image("#FFFFFF", SPRITES + "userpos", raycast=False, preserve=True),
                          active=False)))
    posts = obj("PanelPostesListCO", rect("0 1", "1 1", "0.5 1", "0 -104", "-32 182"),
                comp("VerticalLayoutGroup", field("Spacing", "2"), field("ChildControlHeight", "false"), field("ChildForceExpandHeight", "false"),
                     field("ChildControlWidth", "true"), field("ChildForceExpandWidth", "true")))
    bottom = [button("ButtonGPS", rect("0 0", "0 0", "0 0", "16 16", "196 56"), GREEN, "Aide GPS", LIMESTONE,
                     calls(("Side/PanelParcours/ButtonGPS", "SendMessageToApp", "sendMessageToApp"), (SAISIE, "PostEntry", "focusEntry")),
                     relay_to_app("displayGPSPos"))]
    if with_start:
        bottom.append(button("ButtonTopDepart", rect("1 0", "1 0", "1 0", "-16 16", "196 56"), OCHRE, "Top départ", INK,
                             calls(("Side/PanelParcours", "CourseMenu", "startClock"))))
    side = obj("Side", rect("1 0", "1 1", "1 0", "-16 16", "440 -104"), image(PAPER, CARD_SPRITE),
               obj("PanelParcours", stretch(), course_menu,
                   obj("Consigne", rect("0 1", "1 1", "0.5 1", "0 -12", "-32 58"), label(18, INK, "UpperLeft", spacing="1.1"), text_setter("Consigne")),
                   obj("ListTitle", rect("0 1", "1 1", "0.5 1", "0 -76", "-32 24"), label(19, GREEN, "MiddleLeft", bold=True, default="Postes du parcours")),
                   posts, saisie(), *bottom))
    return template(name, comment, header(30, timer), the_map, side, validation_panel(), quit_menu())


# --- Sprites -------------------------------------------------------------------------------------------------
def sprite(size, coverage):
    """An RGBA picture: coverage(x, y) gives (r, g, b, alpha 0..1) at a point, supersampled 4 x 4."""
    rows = []
    for py in range(size):
        row = bytearray()
        for px in range(size):
            acc = [0.0, 0.0, 0.0, 0.0]
            for sy in range(4):
                for sx in range(4):
                    r, g, b, a = coverage((px + (sx + 0.5) / 4) / size, (py + (sy + 0.5) / 4) / size)
                    acc[0] += r * a
                    acc[1] += g * a
                    acc[2] += b * a
                    acc[3] += a
            alpha = acc[3] / 16
            if acc[3] > 0:
                row += bytes((int(acc[0] / acc[3]), int(acc[1] / acc[3]), int(acc[2] / acc[3]), int(round(alpha * 255))))
            else:
                row += bytes(4)
        rows.append(bytes(row))
    return png(size, size, 6, 8, rows)


NONE = (0, 0, 0, 0.0)
WHITE_RGBA = (255, 255, 255, 1.0)


def ring_at(radii):
    def cover(x, y):
        d = math.hypot(x - 0.5, y - 0.5)
        for inner, outer in radii:
            if inner <= d <= outer:
                return PURPLE_RGB + (1.0,)
        return NONE
    return cover


def triangle(x, y):
    # An equilateral triangle pointing up, drawn as a thick outline.
    def inside(x, y, shrink):
        # Its centroid on the sprite's centre, which the marker puts on the post.
        top, bottom = 0.02 + shrink * 2, 0.74 - shrink
        if not top <= y <= bottom:
            return False
        half = (y - top) / (bottom - top) * (0.42 - shrink * 1.7)
        return abs(x - 0.5) <= half
    return PURPLE_RGB + (1.0,) if inside(x, y, 0.0) and not inside(x, y, 0.09) else NONE


def user_dot(x, y):
    d = math.hypot(x - 0.5, y - 0.5)
    if d <= 0.30:
        return (0, 110, 200, 1.0)
    if d <= 0.40:
        return WHITE_RGBA
    if d <= 0.48:
        return (0, 110, 200, 0.45)
    return NONE


SPRITE_FILES = {
    "ring": (64, ring_at([(0.34, 0.46)])),
    "ring_end": (64, ring_at([(0.38, 0.47), (0.22, 0.31)])),
    "triangle": (64, triangle),
    "userpos": (48, user_dot),
}

FILES = {
    "accueil": accueil,
    "choix": choix,
    "panelparcours": panelparcours,
    "posteco": lambda: marker("PosteCO", "ring", 38, "A post on the map: a purple circle centred on the post, its number beside it."),
    "posteco_start": lambda: marker("DepartCO", "triangle", 46, "The start of a course in fixed order: a purple triangle."),
    "posteco_end": lambda: marker("ArriveeCO", "ring_end", 46, "The finish of a course in fixed order: a double purple circle."),
    "posteco_label": posteco_label,
    "parcours": lambda: course("ParcoursCO", True, "A course in any order (free or timed): the map, the posts, the post entry with its keypad, the timer, the GPS help, the start and quit buttons."),
    "parcours_impose": lambda: course("ParcoursCO", False, "A course in fixed order: like the other course screen, the clock starting at the start post."),
}


def main():
    parser = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    parser.add_argument("folder", help="the visit's built-in folder, content/builtin/tar_velle_co")
    args = parser.parse_args()
    prefabs = os.path.join(args.folder, "prefabs")
    sprites = os.path.join(args.folder, "sprites")
    os.makedirs(prefabs, exist_ok=True)
    os.makedirs(sprites, exist_ok=True)
    for name, make in FILES.items():
        pretty = xml.dom.minidom.parseString(make().encode("utf-8")).toprettyxml(indent="  ", encoding="utf-8")
        write_atomically(os.path.join(prefabs, name + ".xml"), pretty)
        print("prefabs/" + name + ".xml")
    for name, (size, cover) in SPRITE_FILES.items():
        write_atomically(os.path.join(sprites, name + ".png"), sprite(size, cover))
        print("sprites/" + name + ".png")


if __name__ == "__main__":
    main()
