#!/usr/bin/env python3
"""Writes the layer templates of the visit "solvanes" (content/visits/solvanes/prefabs/*.xml).

    python3 tools/solvanes_templates.py content/visits/solvanes

The screens share one style: deep green #2F5D50 title bands and secondary buttons, limestone #EDE6D6
pages, ochre #C8893B accents and main buttons, dark text #1E2A26; 24 px margins; titles 40 px bold,
body 22 px with 1.15 line spacing; buttons 220 x 64 on the rounded sprite; laid out for 1280 x 720
(the main canvas scales it). A portrait window gives a canvas of about 720 x 1280: the objects that
would not fit carry a PortraitPlacement with their placement for it (picture above the text, the two
panels one above the other, the dialogue's card under the portrait). Every object the document addresses carries a setter whose identifier
is given here: Title, Body and Picture by name, the buttons' labels as PreviousLabel, NextLabel...

The screens follow the window live: each fades in (a canvas group driven by FadeIn), titles and the
dialogue's line take a smaller font in a narrow window (ManageMediaQueries: one rule below each of the
window widths 760, 1300 and 1950, so that each width gets its own size back), pictures go fullscreen
on a double tap and back (ManageFullscreen), the last screen's tiles refit their cells at every size
(AutoSizeGridCell), the dialogue's card draws over the portrait (ManageDialoguePosition) and the
"more information" card draws in the UI sorting layer (HackInnerCanvas).
"""
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from template_xml import BUTTON_SPRITE, GREEN, INK, LIMESTONE, OCHRE, comp, document, field, image, main as write_main, obj, rect  # noqa: E402

CARD_SPRITE = "Prefabs/UI/Sprites/RoundedCard"
# Multiplied into a button's colour: clear enough to see on the ochre and on the green buttons.
HOVER_TINT = "#D9D9D9"
PRESS_TINT = "#A6A6A6"


def portrait(amin, amax, pivot, pos, size):
    """Where the object goes while the canvas is taller than wide."""
    return comp("PortraitPlacement", field("AnchorMin", amin), field("AnchorMax", amax), field("Pivot", pivot),
                field("AnchoredPosition", pos), field("SizeDelta", size))


def media_queries(narrow, wide):
    """The font `narrow` below a window width of 760 pixels, `wide` below 1300 and 1950 (the rule nearest
    the window's width acts, and only when the window is narrower than it)."""
    def rule(target, size):
        return ('<item>' + field("MediaQueriesType", "MaxWidth") + field("TargetSize", target)
                + f'<field name="FontSize">{field("Set", "true")}{field("FontSize", size)}</field></item>')
    rules = rule(760, narrow) + rule(1300, wide) + rule(1950, wide)
    return comp("ManageMediaQueries", raw=f'<field name="MediaQueries"><field name="MediaQueriesArr">{rules}</field></field>')


def fade_in():
    """The whole screen fades in from transparent when it opens."""
    return comp("CanvasGroup") + comp("FadeIn", field("mFadeDuration", "0.25"))


def fullscreen(path):
    """A double tap on the object stretches it over its parent, hiding the rest; another puts it back."""
    return comp("ManageFullscreen", field("ObjectToFullscreen", ref=path, component="RectTransform"),
                field("HideBrothers", "true"), field("ClearOffsets", "true"))


def stretch(pos="0 0", size="0 0"):
    return rect("0 0", "1 1", "0.5 0.5", pos, size)


def label(size, color, align, bold=False, spacing=None, default=""):
    fields = [f"<field name=\"Value\">{default}</field>" if default else "", field("FontSize", size)]
    if bold:
        fields.append(field("FontStyle", "Bold"))
    fields += [field("Color", color), field("Alignment", align)]
    if spacing:
        fields.append(field("LineSpacing", spacing))
    fields.append(field("RaycastTarget", "false"))
    return comp("Text", *fields)


def text_setter(setter_id=""):
    return comp("SetTextScript", field("Id", setter_id)) if setter_id else comp("SetTextScript")


def button(name, path, placement, color, label_id, default, text_color, action, extra="", active=True):
    """A rounded button; action is the component XML that handles its click (relay or click setter)."""
    return obj(name, placement, image(color, BUTTON_SPRITE), action,
               push_button(raw=f'<field name="OnClick">{call_for(path, action)}</field>') if "ClicSendMessage" in action else push_button(),
               extra,
               obj("Label", stretch(), label(24, text_color, "MiddleCenter", bold=True, default=default), text_setter(label_id)),
               active=active)


def push_button(raw=""):
    """The Button component: darker under the pointer and darker still while pressed."""
    return comp("Button", field("HighlightedColor", HOVER_TINT), field("PressedColor", PRESS_TINT), raw=raw)


def call_for(path, action):
    kind = action.split('"')[1]
    return f'<call target="{path}" component="{kind}" operation="onClick"/>'


def relay(message):
    return comp("ClicSendMessageToFirstParent", field("mSendMessage", message))


def header(title_size=40, narrow_size=None):
    queries = media_queries(narrow_size, title_size) if narrow_size else ""
    return obj("Header", rect("0 1", "1 1", "0.5 1", "0 0", "0 104"), image(GREEN),
               obj("Accent", rect("0 0", "1 0", "0.5 0", "0 0", "0 6"), image(OCHRE, raycast=False)),
               obj("Title", stretch("0 3", "-48 -6"), label(title_size, LIMESTONE, "MiddleLeft", bold=True), text_setter(), queries))


def picture(amin, amax, pos, size, *extra):
    # The picture takes taps: they are its double taps to fullscreen.
    return obj("Picture", rect(amin, amax, "0.5 0.5", pos, size), image("#FFFFFF", preserve=True), comp("SetImageScript"),
               fullscreen("Picture"), *extra)


def body(amin, amax, pos, size, *extra, font=22):
    return obj("Body", rect(amin, amax, "0.5 0.5", pos, size), label(font, INK, "UpperLeft", spacing="1.15"), text_setter(), *extra)


def portrait_body(bottom):
    """The text between the picture band (its top 520 units below the canvas's top) and `bottom` units above its foot."""
    top = 520
    return portrait("0 0", "1 1", "0.5 0.5", f"0 {(bottom - top) / 2:g}", f"-48 {-(bottom + top)}")


def previous_button(extra="", root_path="Previous"):
    return button("Previous", root_path, rect("0 0", "0 0", "0 0", "24 24", "220 64"), GREEN, "PreviousLabel", "Précédent", LIMESTONE, relay("closeCurrentLayerPrev"), extra)


def next_button(root_path="Next", width=220):
    return button("Next", root_path, rect("1 0", "1 0", "1 0", "-24 24", f"{width} 64"), OCHRE, "NextLabel", "Suivant", INK, relay("closeCurrentLayerNext"))


def template(name, comment, *parts, background=LIMESTONE):
    return document(comment, obj(name, stretch(), image(background), comp("MainLayerScript"), fade_in(), *parts))


PICTURE_PORTRAIT = ("0 1", "1 1", "0.5 1", "0 -120", "-48 384")


def page(name, comment, *extra, next_width=220, portrait_bottom=104, left=None):
    """portrait_bottom: how high the text stops in a portrait window, above the buttons under it;
    left: what takes the left half instead of the picture."""
    left = left or picture("0 0", "0.5 1", "6 -8", "-36 -240", portrait(*PICTURE_PORTRAIT))
    return template(name, comment, header(40, 30), left,
                    body("0.5 0", "1 1", "-6 -8", "-36 -240", portrait_body(portrait_bottom)),
                    previous_button(), next_button(width=next_width), *extra)


def info_button():
    # Opens the "more information" card: the document's click element holds an addlayer element for this
    # same object's layer setter, which puts the card on the main canvas, above the page.
    return obj("InfoButton", rect("0.5 0", "0.5 0", "0.5 0", "0 24", "260 64"), image(GREEN, BUTTON_SPRITE),
               portrait("0.5 0", "0.5 0", "0.5 0", "0 104", "260 64"),
               push_button(), comp("SetClickScript"), comp("SetLayerScript"), comp("SetActiveScript"),
               obj("Label", stretch(), label(24, LIMESTONE, "MiddleCenter", bold=True, default="En savoir plus"), text_setter("InfoLabel")),
               active=False)


def map_button(placement, width, font=20, tall="", color=GREEN, text_color=LIMESTONE):
    """Opens the park's map: hidden until the document shows it and gives its click an addlayer element;
    tall: its placement in a window taller than wide, if it differs."""
    return obj("MapButton", placement, tall, image(color, BUTTON_SPRITE),
               push_button(), comp("SetClickScript"), comp("SetLayerScript"), comp("SetActiveScript"),
               obj("Label", stretch(), label(font, text_color, "MiddleCenter", bold=True, default="Carte du parc"), text_setter("MapLabel")),
               active=False)


def discovery_button():
    # Opens the discovery screens (games, tiles, carousel, map): the document's click element holds an addlayer
    # element for this same object's layer setter.
    return obj("Decouvrir", rect("1 1", "1 1", "1 1", "-24 -24", "320 64"), image(GREEN, BUTTON_SPRITE),
               push_button(), comp("SetClickScript"), comp("SetLayerScript"),
               obj("Label", stretch(), label(22, LIMESTONE, "MiddleCenter", bold=True, default="Jeux et découvertes"), text_setter("DecouvrirLabel")))


def welcome():
    card = obj("Card", rect("0 0.5", "0 0.5", "0 0.5", "48 0", "600 600"), image("#EDE6D6F2", CARD_SPRITE),
               portrait("0.5 0.5", "0.5 0.5", "0.5 0.5", "0 -120", "640 600"),
               obj("Kicker", rect("0 1", "1 1", "0.5 1", "0 -32", "-64 32"), label(20, OCHRE, "MiddleLeft", bold=True), text_setter("Kicker")),
               obj("Title", rect("0 1", "1 1", "0.5 1", "0 -64", "-64 72"), label(52, GREEN, "MiddleLeft", bold=True), text_setter()),
               obj("Accent", rect("0 1", "0 1", "0 1", "32 -144", "120 6"), image(OCHRE, raycast=False)),
               obj("Body", rect("0 0", "1 1", "0.5 0.5", "0 12", "-64 -360"), label(22, INK, "UpperLeft", spacing="1.15"), text_setter()),
               button("Start", "Card/Start", rect("0 0", "0 0", "0 0", "32 104", "340 68"), OCHRE, "StartLabel", "Commencer la visite", INK, relay("closeCurrentLayerNext")),
               obj("Languages", rect("0 0", "1 0", "0.5 0", "0 32", "-64 48"),
                   lang_button("LangFr", "0 0", "Français"),
                   lang_button("LangEn", "172 0", "English"),
                   map_button(rect("1 0", "1 0", "1 0", "0 0", "192 48"), 192)))
    return template("Accueil", "The welcome screen: the hero picture, a card with the park's name, an introduction, the start button and the language switch.",
                    obj("Picture", stretch(), comp("RawImage"), comp("SetImageScript")),
                    card, discovery_button(), background=INK)


def lang_button(name, pos, text):
    return obj(name, rect("0 0", "0 0", "0 0", pos, "160 48"), image(GREEN, BUTTON_SPRITE), push_button(), comp("SetClickScript"),
               obj("Label", stretch(), label(20, LIMESTONE, "MiddleCenter", bold=True, default=text)))


def half(name, side):
    left = side == "left"
    amin, amax = ("0 0", "0.5 1") if left else ("0.5 0", "1 1")
    # In portrait the left panel takes the top half and the right one the bottom half; the previous button
    # then sits at the foot of the screen, one panel's height below the top panel.
    tall = portrait("0 0.5", "1 1", "0.5 0.5", "0 0", "0 0") if left else portrait("0 0", "1 0.5", "0.5 0.5", "0 0", "0 0")
    # There it lies over the right panel, which draws later: its own canvas in the UI sorting layer keeps it on top.
    nav = previous_button(portrait("0 -1", "0 -1", "0 0", "24 24", "220 64") + comp("Canvas") + comp("HackInnerCanvas")) if left else next_button()
    divider = obj("Divider", rect("1 0" if left else "0 0", "1 1" if left else "0 1", "0.5 0.5", "0 0", "2 0"), image(OCHRE, raycast=False),
                  portrait("0 0", "1 0", "0.5 0.5", "0 0", "0 2") if left else portrait("0 1", "1 1", "0.5 0.5", "0 0", "0 2"))
    body_bottom = 16 if left else 104
    comment = "One half of a screen of two panels (a group layer): " + (
        "the left one, with the previous button." if left else "the right one, with the next button.")
    root = obj(name, rect(amin, amax, "0.5 0.5", "0 0", "0 0"), image(LIMESTONE), comp("MainLayerScript"), fade_in(), tall, header(30),
               obj("Picture", rect("0 1", "1 1", "0.5 1", "0 -120", "-48 280"), image("#FFFFFF", preserve=True), comp("SetImageScript"),
                   portrait("0 1", "1 1", "0.5 1", "0 -116", "-48 220"), fullscreen("Picture")),
               obj("Body", rect("0 0", "1 0", "0.5 0", "0 104", "-48 200"), label(20, INK, "UpperLeft", spacing="1.15"), text_setter(),
                   portrait("0 0", "1 1", "0.5 0", f"0 {body_bottom}", f"-48 {-(body_bottom + 352)}")),
               nav, divider)
    return document(comment, root)


def modal():
    card = obj("Card", rect("0.5 0.5", "0.5 0.5", "0.5 0.5", "0 0", "800 580"), image(LIMESTONE, CARD_SPRITE),
               portrait("0.5 0.5", "0.5 0.5", "0.5 0.5", "0 0", "672 760"),
               obj("Title", rect("0 1", "1 1", "0.5 1", "0 -24", "-48 56"), label(36, GREEN, "MiddleLeft", bold=True), text_setter()),
               obj("Accent", rect("0 1", "0 1", "0 1", "24 -86", "96 4"), image(OCHRE, raycast=False)),
               obj("Body", rect("0 0", "1 1", "0.5 0.5", "0 4", "-48 -208"), label(21, INK, "UpperLeft", spacing="1.15"), text_setter()),
               button("Close", "Card/Close", rect("0.5 0", "0.5 0", "0.5 0", "0 24", "220 64"), GREEN, "CloseLabel", "Fermer", LIMESTONE, relay("closeCurrentLayerNext")))
    return template("Modale", "A card over the current screen on a dimmed backdrop that takes every tap; its button closes it alone. "
                    "Its own canvas draws in the UI sorting layer, over any screen whatever its order.",
                    comp("Canvas"), comp("HackInnerCanvas"),
                    card, background="#1E2A26B0")


def dialogue():
    dialog = comp("SetDialogListScript", field("PersoPath", "solvanes/perso/"),
                  field("TextUIDialog", ref="Bubble/Line", component="Text"),
                  field("ImagePersoDialog", ref="Portrait", component="Image"),
                  field("mBackgroundImage", ref="Background", component="RawImage"))
    nav_prev = obj("Previous", rect("0 0", "0 0", "0 0", "24 24", "220 64"), image(GREEN, BUTTON_SPRITE),
                   push_button(raw='<field name="OnClick"><call target="Dialogue" component="SetDialogListScript" operation="SetPreviousDialogToText"/></field>'),
                   obj("Label", stretch(), label(24, LIMESTONE, "MiddleCenter", bold=True, default="Précédent"), text_setter("PreviousLabel")))
    return template("Dialogue", "A dialogue: the background, the speaker's portrait, the line in a speech card, previous and next buttons that move line by line.",
                    obj("Background", stretch(), comp("RawImage"),
                        comp("AspectRatioFitter", field("AspectMode", "EnvelopeParent"), field("AspectRatio", "1.7778"))),
                    header(40, 30),
                    obj("Portrait", rect("0 0", "0 0", "0 0", "48 112", "360 360"), image("#FFFFFF", raycast=False, preserve=True),
                        portrait("0 0", "0 0", "0 0", "48 472", "320 320")),
                    obj("Bubble", rect("0 0", "1 0", "0 0", "440 112", "-488 300"), image("#EDE6D6F2", CARD_SPRITE),
                        portrait("0 0", "1 0", "0 0", "24 112", "-48 320"),
                        obj("Tail", rect("0 0", "0 0", "0.5 0.5", "0 150", "28 28"), image("#EDE6D6F2", raycast=False),
                            portrait("0 1", "0 1", "0.5 0.5", "184 0", "28 28")),
                        # Drawn after the portrait: in a narrow window the card sits right under it.
                        comp("ManageDialoguePosition", field("PositionDialogue", "Bottom")),
                        obj("Line", stretch("0 0", "-64 -56"), label(28, INK, "MiddleLeft", spacing="1.15"), media_queries(26, 28))),
                    obj("Dialogue", stretch(), dialog,
                        nav_prev,
                        obj("Next", rect("1 0", "1 0", "1 0", "-24 24", "220 64"), image(OCHRE, BUTTON_SPRITE),
                            push_button(raw='<field name="OnClick"><call target="Dialogue" component="SetDialogListScript" operation="SetNextDialogToText"/></field>'),
                            obj("Label", stretch(), label(24, INK, "MiddleCenter", bold=True, default="Suivant"), text_setter("NextLabel")))),
                    )


def walk():
    sensor = obj("Belvedere", rect("0 0", "0 0", "0 0", "0 0", "0 0"), comp("SetEventScript"))
    status = obj("Hint", rect("0.5 0", "0.5 0", "0.5 0", "0 28", "600 56"), image("#2F5D501F", raycast=False),
                 portrait("0.5 0", "0.5 0", "0.5 0", "0 108", "600 56"),
                 obj("Icon", rect("0 0.5", "0 0.5", "0 0.5", "8 0", "40 40"), image("#FFFFFF", "solvanes/icons/repere", raycast=False, preserve=True)),
                 obj("Text", stretch("28 0", "-72 0"), label(19, GREEN, "MiddleLeft", bold=True), text_setter("HintText")))
    return page("Marche", "The walk to the viewpoint: a map, the directions, a button to the park's map, and a sensor that opens the next screen on arrival.",
                status, sensor, map_button(rect("1 1", "1 1", "1 1", "-24 -20", "220 64"), 220, font=22,
                                       tall=portrait("1 1", "1 1", "1 1", "-36 -436", "220 56"), color=LIMESTONE, text_color=GREEN), next_width=220, portrait_bottom=180)


def poi_page():
    """A point of interest opened from the park's map: its page, its narration in the visitor's language, and one
    button that closes it back onto the map (Escape does the same)."""
    close = button("Close", "Close", rect("1 0", "1 0", "1 0", "-24 24", "300 64"), OCHRE, "CloseLabel", "Fermer", INK, relay("closeCurrentLayerNext"))
    return template("PagePOI", "A point of interest of the map: a title band, its picture, its text, its narration and a button back to the map.",
                    header(40, 30),
                    picture("0 0", "0.5 1", "6 -8", "-36 -240", portrait(*PICTURE_PORTRAIT)),
                    body("0.5 0", "1 1", "-6 -8", "-36 -240", portrait_body(104)),
                    close, obj("Narration", rect("0 0", "0 0", "0 0", "0 0", "0 0"), comp("SetNarrationScript")))


TILES = 5


def tile(i):
    """One stop of the visit: its picture, cropped to the tile, and its name on a band along the bottom."""
    return obj(f"Tile{i}", comp("RectTransform"), image(GREEN, raycast=False), comp("RectMask2D"),
               obj("Picture", stretch(), image("#FFFFFF", raycast=False), comp("SetImageScript", field("Id", f"Tile{i}"))),
               obj("Caption", rect("0 0", "1 0", "0.5 0", "0 0", "0 36"), image("#2F5D50D9", raycast=False),
                   obj("Text", stretch("0 0", "-16 0"), label(18, LIMESTONE, "MiddleCenter", bold=True), text_setter(f"Tile{i}Label"))))


def tiles():
    """The visit's stops as tiles, three a row: the grid refits its cells to its rectangle at every window size."""
    grid = comp("GridLayoutGroup", field("CellSize", "180 180"), field("Spacing", "12 12"), field("ConstraintCount", "3"),
                field("ChildAlignment", "MiddleCenter"))
    return obj("Tiles", rect("0 0", "0.5 1", "0.5 0.5", "6 -8", "-36 -240"), grid, comp("AutoSizeGridCell", field("FlexibleMode", "true")),
               portrait(*PICTURE_PORTRAIT), *[tile(i) for i in range(1, TILES + 1)])


def end():
    # The layer setter reopens the main layer when this last screen closes (its onclose list).
    return page("Fin", "The last screen: the stops of the visit as tiles, thanks, and a button that starts the visit again from the welcome screen.",
                obj("Restart", rect("0 0", "0 0", "0 0", "0 0", "0 0"), comp("SetLayerScript")), next_width=300, left=tiles())


def panorama():
    """A 3D layer: the picture on an inside-out sphere around the camera, which is the main camera while the
    layer is shown, and over it a canvas of its own: the place's name, a compass in the top right corner, a
    hint, previous and next buttons (click setters: the document says where they lead), and the POI pages."""
    sphere = obj("Sphere", '<transform scale="200 200 200"/>', comp("MeshRenderer", field("Primitive", "InsideOutSphere")))
    camera = ('<object name="Camera" tag="MainCamera">'
              + comp("Camera", field("ClearFlags", "SolidColor"), field("BackgroundColor", "#1E3B2FFF"), field("FieldOfView", "60"),
                     field("NearClipPlane", "0.3"), field("FarClipPlane", "1000"), field("Depth", "1"))
              + comp("CameraNavPano") + "</object>")
    title = obj("Header", rect("0 1", "1 1", "0.5 1", "0 0", "0 88"), image("#2F5D50D9", raycast=False),
                obj("Accent", rect("0 0", "1 0", "0.5 0", "0 0", "0 5"), image(OCHRE, raycast=False)),
                obj("Title", stretch("0 2", "-48 -5"), label(34, LIMESTONE, "MiddleLeft", bold=True), text_setter(), media_queries(26, 34)))
    letters = "".join(obj(name, rect("0.5 0.5", "0.5 0.5", "0.5 0.5", "0 0", "30 30"),
                          label(22, OCHRE if name == "N" else LIMESTONE, "MiddleCenter", bold=True, default=name))
                      for name in ("N", "E", "S", "O"))
    compass = obj("Compass", rect("1 1", "1 1", "1 1", "-24 -104", "124 152"),
                  comp("PanoCompass", field("mCamera", ref="Camera", component="CameraNavPano"),
                       field("mCard", ref="UI/Compass/Dial/Card"), field("mLabel", ref="UI/Compass/Heading", component="Text")),
                  obj("Dial", rect("0.5 1", "0.5 1", "0.5 1", "0 0", "124 124"), image("#1E2A26B0", CARD_SPRITE, raycast=False),
                      obj("Pointer", rect("0.5 1", "0.5 1", "0.5 1", "0 -3", "6 10"), image(OCHRE, raycast=False)),
                      obj("Card", rect("0.5 0.5", "0.5 0.5", "0.5 0.5", "0 0", "0 0"), letters)),
                  obj("Heading", rect("0 0", "1 0", "0.5 0", "0 0", "0 24"), label(18, LIMESTONE, "MiddleCenter", bold=True, default="N 0°")))
    hint = obj("Hint", rect("0.5 0", "0.5 0", "0.5 0", "0 34", "780 44"), image("#1E2A26A0", BUTTON_SPRITE, raycast=False),
               obj("Text", stretch("0 0", "-24 0"), label(18, LIMESTONE, "MiddleCenter", bold=True), text_setter("Hint")))
    previous = button("Previous", "UI/Previous", rect("0 0", "0 0", "0 0", "24 24", "220 64"), GREEN, "PreviousLabel", "Précédent",
                      LIMESTONE, comp("SetClickScript"))
    following = button("Next", "UI/Next", rect("1 0", "1 0", "1 0", "-24 24", "220 64"), OCHRE, "NextLabel", "Continuer", INK,
                       comp("SetClickScript"))
    ui = ('<object name="UI" layer="5">' + comp("RectTransform") + comp("Canvas", field("RenderMode", "ScreenSpaceOverlay"), field("SortingOrder", "1"))
          + comp("CanvasScaler", field("UiScaleMode", "ScaleWithScreenSize"), field("ReferenceResolution", "1280 720"), field("MatchWidthOrHeight", "0.5"))
          + title + compass + hint + previous + following + "</object>")
    pano = comp("ManagePano", field("mCurrentCamera", ref="Camera", component="Camera"), field("mCanvasUILayer", ref="UI"),
                field("mSphere", ref="Sphere", component="MeshRenderer"))
    root = obj("Panorama", comp("Manage3DLayer"), pano, comp("MainLayerScript"), sphere, camera, ui)
    comment = ("A panorama: the picture (the picture attribute of the layer's panorama element) on a sphere seen from its centre, the view turned by a "
               "finger or the arrows, its points of interest (Prefabs/POIPano) opening their pages on the layer's own canvas.")
    return document(comment, root)


FILES = {
    "accueil": welcome,
    "page": lambda: page("Page", "A themed page: a title band, a picture on the left, the text on the right, previous and next buttons."),
    "page_info": lambda: page("PageInfo", "A themed page with a button that opens a card of more information.", info_button(), portrait_bottom=184),
    "demi_gauche": lambda: half("DemiGauche", "left"),
    "demi_droite": lambda: half("DemiDroite", "right"),
    "modale": modal,
    "dialogue": dialogue,
    "marche": walk,
    "fin": end,
    "poi_page": poi_page,
    "panorama": panorama,
}


if __name__ == "__main__":
    write_main(__doc__, "folder", "the visit folder, e.g. content/visits/solvanes", "prefabs", FILES)
