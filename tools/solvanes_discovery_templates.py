#!/usr/bin/env python3
"""Writes the templates of the discovery screens of the visit "solvanes" (prefabs/decouverte_*.xml): the
matching game, the label game, the flower tiles and their card, the carousel, the zoomable map and the page
of links and switches. They share the look of tools/solvanes_templates.py, whose helpers they use.

    python3 tools/solvanes_discovery_templates.py content/visits/solvanes

A portrait window (a canvas of about 720 x 1280) gives the objects that would not fit their PortraitPlacement.
Every control is a button, so Tab reaches it and Enter presses it; the map's zoom has buttons too. On every
screen Escape first asks whether to quit the app.
"""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))

from solvanes_art import LABEL_SPOTS  # noqa: E402
from solvanes_templates import (  # noqa: E402
    CARD_SPRITE, header, label, next_button, portrait, previous_button, push_button, stretch, template, text_setter)
from template_xml import BUTTON_SPRITE, GREEN, INK, LIMESTONE, OCHRE, comp, document, field, image, main, obj, rect  # noqa: E402

FOUND = "#2E9646"
PICTURE_W, PICTURE_H = 880, 495
MARKER_LIFT = 18

# The matching game's rows, by key: the left column's order, then the right column's starting order.
ANIMALS = ["vautour", "brebis", "lezard", "chauvesouris"]
ANSWERS_START = ["lezard", "chauvesouris", "vautour", "brebis"]
FLOWERS = ["ophrys", "stipe", "aphyllanthe", "pulsatille"]
CAROUSEL_PAGES = 4


def calls(*items):
    """A button's OnClick list: (target, component, operation[, argument])."""
    inner = ""
    for item in items:
        target, kind, operation = item[:3]
        argument = f' argument="{item[3]}"' if len(item) > 3 else ""
        inner += f'<call target="{target}" component="{kind}" operation="{operation}"{argument}/>'
    return push_button(raw=f'<field name="OnClick">{inner}</field>')


def action_button(name, placement, color, label_id, default, text_color, *on_click, extra="", size=24, active=True):
    return obj(name, placement, image(color, BUTTON_SPRITE), calls(*on_click), extra,
               obj("Label", stretch("0 0", "-16 0"), label(size, text_color, "MiddleCenter", bold=True, default=default), text_setter(label_id) if label_id else ""),
               active=active)


def instruction(setter_id="Consigne", pos="0 -120", size="-48 56", font=22, tall=None):
    placement = portrait("0 1", "1 1", "0.5 1", pos, tall) if tall else ""
    return obj(setter_id, rect("0 1", "1 1", "0.5 1", pos, size), placement, label(font, INK, "MiddleLeft", spacing="1.15"), text_setter(setter_id))


def quit_question():
    """Escape on a discovery screen asks before quitting the app: a hidden panel with two buttons."""
    panel = obj("Quitter", stretch(), image("#1E2A26B0"),
                obj("Carte", rect("0.5 0.5", "0.5 0.5", "0.5 0.5", "0 0", "560 240"), image(LIMESTONE, CARD_SPRITE),
                    obj("Question", rect("0 1", "1 1", "0.5 1", "0 -28", "-48 80"), label(26, GREEN, "MiddleCenter", bold=True), text_setter("QuitterQuestion")),
                    action_button("Rester", rect("0 0", "0 0", "0 0", "32 32", "232 64"), OCHRE, "ResterLabel", "Rester", INK,
                                  (".", "QuitApplication", "stay")),
                    action_button("Oui", rect("1 0", "1 0", "1 0", "-32 32", "232 64"), GREEN, "QuitterLabel", "Quitter", LIMESTONE,
                                  (".", "QuitApplication", "quit"))),
                active=False)
    return comp("QuitApplication", field("Question", ref="Quitter")), panel


def screen(name, comment, *parts, next_width=220, last=()):
    asks, question = quit_question()
    return template(name, comment, asks, header(), *parts, previous_button(), next_button(width=next_width), *last, question)


def column(name, anchor, pos, keys, prefix, operation, tall_pos):
    rows = []
    for key in keys:
        path = f"{name}/{key}/Entry"
        rows.append(obj(key, comp("RectTransform"),
                        obj("Entry", stretch(), image("#FFFFFF", BUTTON_SPRITE), comp("ManageJeuAssociationItem"),
                            calls((path, "ManageJeuAssociationItem", operation)),
                            obj("Label", stretch("0 0", "-24 0"), label(22, INK, "MiddleCenter", bold=True), text_setter(prefix + key.capitalize())))))
    layout = comp("VerticalLayoutGroup", field("Spacing", "16"))
    return obj(name, rect(anchor, anchor, anchor, pos, "500 352"), portrait(anchor, anchor, anchor, tall_pos, "336 720"), layout, *rows)


def matching():
    game = comp("ManageJeuAssociation", field("mRootList1", ref="Animaux"), field("mRootList2", ref="Reponses"))
    check = action_button("Verifier", rect("0.5 0", "0.5 0", "0.5 0", "0 24", "260 64"), OCHRE, "VerifierLabel", "Vérifier", INK,
                          (".", "ManageJeuAssociation", "validateChoice"), extra=portrait("0.5 0", "0.5 0", "0.5 0", "0 112", "260 64"))
    return screen("DecouverteAssociation", "The matching game: an animal on the left, then what goes with it on the right; the check button colours each row.",
                  game, instruction(size="-48 72", tall="-48 112"), column("Animaux", "0 1", "64 -212", ANIMALS, "Animal", "selectList1", "16 -248"),
                  column("Reponses", "1 1", "-64 -212", ANSWERS_START, "Reponse", "selectList2", "-16 -248"), check)


def spot(name, fx, fy, right):
    path = f"Paysage/{name}"
    colour = comp("ChangeImageColor", field("mColor", FOUND)) if right else comp("ChangeImageColor")
    reveal = comp("AffectImage", field("mTexture", asset="solvanes/icons/trouve"), field("mImage", ref=path, component="Image")) if right else ""
    on_click = [(path, "ChangeImageColor", "changeColor")]
    if right:
        on_click.append((".", "ManageJeuEtiquette", "foundAnswer", name))
    # The marker stands just above its thing, which stays in sight.
    at = f"{fx:g} {1 - fy:g}"
    return obj(name, rect(at, at, "0.5 0", f"0 {MARKER_LIFT}", "44 44"), image("#FFFFFFE6", "solvanes/icons/point"),
               colour, reveal, calls(*on_click),
               obj("Label", stretch(), label(24, INK, "MiddleCenter", bold=True, default="?")))


def labels():
    game = comp("ManageJeuEtiquette", field("mTextRef", ref="Panneau/Resultat", component="Text"),
                field("mReponseTextRef", ref="Panneau/Reponse", component="Text"))
    picture = obj("Paysage", rect("0 1", "0 1", "0 1", "24 -128", f"{PICTURE_W} {PICTURE_H}"), image("#FFFFFF", "solvanes/pics/paysage", raycast=False),
                  portrait("0 1", "1 1", "0.5 1", "0 -128", f"-48 {(720 - 48) * PICTURE_H // PICTURE_W}"),
                  *[spot(*s) for s in LABEL_SPOTS])
    panel = obj("Panneau", rect("1 1", "1 1", "1 1", "-24 -128", f"336 {PICTURE_H}"), image(LIMESTONE, CARD_SPRITE),
                portrait("0 1", "1 1", "0.5 1", "0 -526", "-48 520"),
                obj("Consigne", rect("0 1", "1 1", "0.5 1", "0 -20", "-40 260"), label(21, INK, "UpperLeft", spacing="1.15"), text_setter("Consigne")),
                obj("Accent", rect("0 1", "0 1", "0 1", "20 -292", "96 4"), image(OCHRE, raycast=False)),
                obj("Resultat", rect("0 0", "1 0", "0.5 0", "0 20", "-40 168"), label(22, GREEN, "UpperLeft", bold=True, spacing="1.15"), text_setter("Resultat")),
                obj("Reponse", rect("0 0", "1 0", "0.5 0", "0 20", "-40 168"), label(22, GREEN, "UpperLeft"), text_setter("Reponse"), active=False))
    return screen("DecouverteEtiquettes", "The label game: five things to find on the landscape among decoys; once all are found, the answer and the ticks show.",
                  game, picture, panel)


def tile(key, x, index):
    show = comp("ShowModalSorelle", field("DescriptionSource", ref=f"Tuiles/{key}/Texte", component="SetTextScript"),
                field("ImageBackground", ref=f"Tuiles/{key}", component="Image"), field("Icon", ref=f"Tuiles/{key}/Photo", component="Image"),
                field("TitreText", ref=f"Tuiles/{key}/Titre", component="Text"), field("TailleText", ref=f"Tuiles/{key}/Taille", component="Text"),
                field("Prefab", asset="solvanes/prefabs/decouverte_fiche"))
    cap = key.capitalize()
    tall = portrait("0 1", "0 1", "0 1", f"{60 + (index % 2) * 320} {-(index // 2) * 436}", "280 412")
    return obj(key, rect("0 1", "0 1", "0 1", f"{x} 0", "280 412"), tall, image("#FFFFFF", CARD_SPRITE), show,
               obj("Photo", rect("0.5 1", "0.5 1", "0.5 1", "0 -16", "248 200"), image("#FFFFFF", f"solvanes/pics/fleur_{key}", raycast=False, preserve=True)),
               obj("Titre", rect("0 1", "1 1", "0.5 1", "0 -222", "-32 64"), label(23, GREEN, "UpperLeft", bold=True, spacing="1.1"), text_setter("Titre" + cap)),
               obj("Taille", rect("0 1", "1 1", "0.5 1", "0 -290", "-32 28"), label(19, OCHRE, "UpperLeft", bold=True, spacing="1.1"), text_setter("Taille" + cap)),
               obj("Texte", comp("RectTransform"), comp("Text"), text_setter("Texte" + cap), active=False),
               action_button("Voir", rect("0.5 0", "0.5 0", "0.5 0", "0 20", "232 60"), OCHRE, "VoirLabel", "Voir la fiche", INK,
                             (f"Tuiles/{key}", "ShowModalSorelle", "Show"), size=22))


def flowers():
    width, gap = 280, 26
    left = (1280 - (len(FLOWERS) * width + (len(FLOWERS) - 1) * gap)) // 2
    tiles = obj("Tuiles", rect("0 1", "0 1", "0 1", "0 -172", "1280 412"), portrait("0 1", "0 1", "0 1", "0 -200", "720 848"),
                *[tile(k, left + i * (width + gap), i) for i, k in enumerate(FLOWERS)])
    # Last, so that a card drawn in it lies over the tiles and the buttons.
    modal = obj("modal", stretch(), active=False)
    return screen("DecouverteFleurs", "Tiles of the park's flowers; each one's button opens its card over the screen.",
                  instruction(pos="0 -116", tall="-48 72"), tiles, last=(modal,))


def card():
    # The card is built after the screen's texts are set, so its close button carries a sign, not a word.
    close = obj("Fermer", rect("1 1", "1 1", "1 1", "-20 -20", "64 64"), image(GREEN, BUTTON_SPRITE),
                comp("DestroyObject", field("ObjectToDestroy", ref=".")),
                calls(("Background/Fermer", "DestroyObject", "DestroyThisObject")),
                obj("Label", stretch(), label(34, LIMESTONE, "MiddleCenter", bold=True, default="×")))
    # In portrait the picture goes above the texts.
    background = obj("Background", rect("0.5 0.5", "0.5 0.5", "0.5 0.5", "0 0", "940 520"), portrait("0.5 0.5", "0.5 0.5", "0.5 0.5", "0 0", "672 940"),
                     image(LIMESTONE, CARD_SPRITE),
                     obj("Icon", rect("0 0.5", "0 0.5", "0 0.5", "32 0", "340 440"), portrait("0.5 1", "0.5 1", "0.5 1", "0 -96", "340 340"),
                         image("#FFFFFF", raycast=False, preserve=True)),
                     obj("Titre", rect("0 1", "1 1", "0 1", "404 -28", "-520 52"), portrait("0 1", "1 1", "0 1", "32 -452", "-64 52"),
                         label(34, GREEN, "MiddleLeft", bold=True)),
                     obj("Taille", rect("0 1", "1 1", "0 1", "404 -84", "-436 36"), portrait("0 1", "1 1", "0 1", "32 -508", "-64 36"),
                         label(21, OCHRE, "MiddleLeft", bold=True)),
                     obj("Accent", rect("0 1", "0 1", "0 1", "404 -128", "96 4"), portrait("0 1", "0 1", "0 1", "32 -552", "96 4"), image(OCHRE, raycast=False)),
                     obj("Description", rect("0 0", "1 1", "0 0", "404 100", "-436 -248"), portrait("0 0", "1 1", "0 0", "32 40", "-64 -612"),
                         label(21, INK, "UpperLeft", spacing="1.15"), comp("SetTextScript", field("Id", "tiledescription"))),
                     close)
    root = obj("Fiche", stretch(), image("#1E2A26B0"), background)
    return document("The card of one flower, on a dimmed backdrop that takes every tap; its button destroys it.", root)


def dot():
    return document("One dot of the carousel.",
                    obj("Point", rect("0.5 0.5", "0.5 0.5", "0.5 0.5", "0 0", "18 18"), image("#FFFFFF", "solvanes/icons/point", raycast=False)))


def carousel():
    game = comp("ManageCaroussel", field("PanelDisplay", ref="Cadre/Pages"), field("PanelDot", ref="Points"),
                field("DotPrefab", asset="solvanes/prefabs/decouverte_point"), field("ButtonNext", ref="SuivantePhoto"),
                field("ButtonPrevious", ref="PrecedentePhoto"), field("DotColorActive", OCHRE), field("DotColorInactive", "#2F5D5066"))
    pages = []
    for k in range(1, CAROUSEL_PAGES + 1):
        pages.append(obj(f"Page{k}", stretch(),
                         obj("Photo", stretch("0 28", "-16 -72"), image("#FFFFFF", raycast=False, preserve=True), comp("SetImageScript", field("Id", f"Photo{k}"))),
                         obj("Legende", rect("0 0", "1 0", "0.5 0", "0 8", "-32 48"), label(22, LIMESTONE, "MiddleCenter"), text_setter(f"Legende{k}")),
                         active=False))
    swipe = comp("ManageMobileSwipe", field("ComponentToCall", ref=".", component="ManageCaroussel"), field("CallbackMoveLeft", "next"),
                 field("CallbackMoveRight", "previous"), field("StartOverThisObject", "true"))
    frame = obj("Cadre", rect("0.5 1", "0.5 1", "0.5 1", "0 -124", "880 470"), portrait("0.5 1", "0.5 1", "0.5 1", "0 -124", "672 520"), image(INK, CARD_SPRITE),
                obj("Pages", stretch(), swipe, *pages))
    dots = obj("Points", rect("0.5 1", "0.5 1", "0.5 1", "0 -606", "400 18"), portrait("0.5 1", "0.5 1", "0.5 1", "0 -660", "400 18"),
               comp("HorizontalLayoutGroup", field("Spacing", "14"), field("ChildAlignment", "MiddleCenter"), field("ChildControlWidth", "false"),
                    field("ChildControlHeight", "false"), field("ChildForceExpandWidth", "false"), field("ChildForceExpandHeight", "false")),
               active=False)
    back = action_button("PrecedentePhoto", rect("0 1", "0 1", "0 0.5", "24 -359", "160 64"), GREEN, "PhotoPrecedenteLabel", "Précédente", LIMESTONE,
                         (".", "ManageCaroussel", "previous"), size=22, extra=portrait("0 1", "0 1", "0 1", "24 -708", "200 64"))
    forth = action_button("SuivantePhoto", rect("1 1", "1 1", "1 0.5", "-24 -359", "160 64"), OCHRE, "PhotoSuivanteLabel", "Suivante", INK,
                          (".", "ManageCaroussel", "next"), size=22, extra=portrait("1 1", "1 1", "1 1", "-24 -708", "200 64"))
    return screen("DecouverteCarrousel", "A carousel of pictures with their captions: the side buttons or a swipe page through them, the dots show where one is.",
                  game, frame, dots, back, forth)


def map_screen():
    view = obj("Vue", rect("0.5 1", "0.5 1", "0.5 1", "-40 -124", "1040 456"), portrait("0 1", "1 1", "0.5 1", "0 -124", "-48 760"),
               image(LIMESTONE), comp("RectMask2D"),
               comp("PinchableScrollRect2", field("Content", ref="Vue/Carte", component="RectTransform"), field("MovementType", "Clamped"),
                    field("Inertia", "false")),
               obj("Carte", rect("0.5 0.5", "0.5 0.5", "0.5 0.5", "0 0", "1040 456"), image("#FFFFFF", "solvanes/pics/carte")))
    zoom_in = action_button("ZoomPlus", rect("1 1", "1 1", "1 1", "-24 -124", "96 64"), OCHRE, "ZoomPlusLabel", "+", INK,
                            ("Vue", "PinchableScrollRect2", "zoomIn"), size=30, extra=portrait("1 1", "1 1", "1 1", "-24 -904", "96 64"))
    zoom_out = action_button("ZoomMoins", rect("1 1", "1 1", "1 1", "-24 -204", "96 64"), GREEN, "ZoomMoinsLabel", "-", LIMESTONE,
                             ("Vue", "PinchableScrollRect2", "zoomOut"), size=30, extra=portrait("1 1", "1 1", "1 1", "-136 -904", "96 64"))
    hint = obj("Aide", rect("0 1", "1 1", "0.5 1", "0 -588", "-48 36"), portrait("0 1", "1 1", "0.5 1", "0 -988", "-48 64"), label(19, GREEN, "MiddleCenter", bold=True), text_setter("Aide"))
    return screen("DecouverteCarte", "The park map: the wheel or a pinch zooms about the pointer, a drag moves it, the + and - buttons zoom from the keyboard.",
                  view, zoom_in, zoom_out, hint)


def more():
    link = obj("LienCadre", rect("0 1", "0 1", "0 1", "48 -380", "640 72"), image("#FFFFFF", CARD_SPRITE, raycast=False),
               obj("Accent", rect("0 0", "0 1", "0 0.5", "0 0", "8 0"), image(OCHRE, raycast=False)),
               obj("Lien", stretch("12 0", "-56 0"),
                   comp("RichTextLabel", field("FontSize", "24"), field("Color", GREEN), field("Alignment", "Left")),
                   text_setter("LienTexte"), comp("OpenLink"), push_button()))
    sound = obj("Son", rect("0 0", "0 0", "0 0", "48 120", "420 72"), portrait("0 0", "0 0", "0 0", "48 300", "420 72"),
                obj("BoutonSon", rect("0 0.5", "0 0.5", "0 0.5", "0 0", "72 72"), image("#FFFFFF", "Images_v2/MainMenu/SoundBoutonOn", preserve=True),
                    comp("SwitchSoundVolume"), calls(("Son/BoutonSon", "SwitchSoundVolume", "switchSoundVolume"))),
                obj("Label", rect("0 0", "1 1", "0 0.5", "88 0", "-88 0"), label(22, INK, "MiddleLeft", bold=True), text_setter("SonLabel")))
    languages = obj("Langues", rect("1 0", "1 0", "1 0", "-48 120", "340 56"),
                    action_button("Fr", rect("0 0", "0 0", "0 0", "0 0", "160 56"), GREEN, "", "Français", LIMESTONE,
                                  ("Langues/Fr", "ChangeLanguage", "changeLanguage", "fr"), extra=comp("ChangeLanguage"), size=20),
                    action_button("En", rect("0 0", "0 0", "0 0", "180 0", "160 56"), GREEN, "", "English", LIMESTONE,
                                  ("Langues/En", "ChangeLanguage", "changeLanguage", "en"), extra=comp("ChangeLanguage"), size=20),
                    active=False)
    switch = action_button("Langue", rect("1 0", "1 0", "1 0", "-48 192", "340 56"), OCHRE, "LangueLabel", "Langue", INK,
                           ("Langue", "SwitchButtonLang", "switchButtonLang"), extra=comp("SwitchButtonLang", field("mButtonLang", ref="Langues")), size=20)
    body = obj("Body", rect("0 1", "1 1", "0.5 1", "0 -128", "-96 250"), label(22, INK, "UpperLeft", spacing="1.15"), text_setter())
    return screen("DecouvertePlus", "To go further: the park's page of more information, the sound switch and the language buttons; the last button ends the discovery.",
                  body, link, sound, switch, languages, next_width=300)


FILES = {
    "decouverte_association": matching,
    "decouverte_etiquettes": labels,
    "decouverte_fleurs": flowers,
    "decouverte_fiche": card,
    "decouverte_point": dot,
    "decouverte_carrousel": carousel,
    "decouverte_carte": map_screen,
    "decouverte_plus": more,
}


if __name__ == "__main__":
    main(__doc__, "folder", "the visit folder, e.g. content/visits/solvanes", "prefabs", FILES)
