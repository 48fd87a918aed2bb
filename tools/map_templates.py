#!/usr/bin/env python3
"""Writes the built-in templates of the 3D map (content/builtin/Prefabs/): the four kinds of POI markers and
the map layer itself, in the demo visit's style.

    python3 tools/map_templates.py content/builtin

A marker is a world-space canvas that faces the camera: its first child "Etiquette" is the icon (the label
component, the picture an annex POI's own icon replaces) and its sibling "Bandeau" the banner with the
title. Canvas units are pixels at the map's start view (160 world units away, a 720-pixel-high window);
the marker's own scale follows the camera's distance. Main POIs and place names keep their banner open;
annex and view POIs open theirs on a tap or when the camera's target comes near.

The map layer holds the terrain with the ochre trail, the map camera, the markers' parent "RootPOIs" and a
screen canvas: the title, back, language and navigation-mode buttons, the keyboard help, the focus ring
and "Pages", where the POIs' pages open. The trail's points come from tools/park_terrain.py.
"""
import math
import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import park_terrain as t  # noqa: E402
from template_xml import BUTTON_SPRITE, GREEN, INK, LIMESTONE, OCHRE, comp, document, field, main, obj, rect  # noqa: E402
from template_xml import image as any_image  # noqa: E402

SPRITES = "Prefabs/MapSprites/"
CANVAS_SCALE = 0.045  # marker-local units a canvas unit: 60 canvas units make a 60-pixel icon at the start view
BOLD = "Fonts/DejaVuSans-Bold"
REGULAR = "Fonts/DejaVuSans"


def stretch(offset_min="0 0", offset_max="0 0"):
    return comp("RectTransform", field("AnchorMin", "0 0"), field("AnchorMax", "1 1"),
                field("OffsetMin", offset_min), field("OffsetMax", offset_max))


def image(color, sprite=None, raycast=False, preserve=False):
    """The map's pictures let taps through unless told otherwise."""
    return any_image(color, sprite, raycast, preserve)


def label(size, color, align, bold=False, default=""):
    fields = [field("Value", text=default)] if default else []
    fields += [field("Font", asset=BOLD if bold else REGULAR), field("FontSize", size),
               field("Color", color), field("Alignment", align), field("RaycastTarget", "false")]
    return comp("Text", *fields)


def text_setter(setter_id, default=None):
    """default: the key of the app's built-in text shown until the document writes its own (BuiltinTexts)."""
    fields = [field("Id", setter_id)] + ([field("DefaultText", default)] if default else [])
    return comp("SetTextScript", *fields)


# The built-in texts of the map's labels (src/Balade/Core/Codecs/BuiltinTexts.cs), French first.
BUILTIN = {"MapTitle": "Carte du parc", "MapBack": "Retour", "MapTurn": "Tourner", "MapMove": "Déplacer",
           "MapHelp": "Touchez un point pour l’ouvrir · Tab : point suivant · Entrée : ouvrir · Échap : fermer",
           "LanguageFr": "FR", "LanguageEn": "EN"}


# --- markers --------------------------------------------------------------------------------------------
def marker(name, icon, icon_size, banner_color, text_color, font, stay_open, number=False, stem=True, scale=CANVAS_SCALE):
    """icon_size canvas units; the icon stands on a short stem whose foot is the POI's ground point."""
    stem_height = 16 if stem else 0
    icon_y = stem_height
    parts = [image("#FFFFFF", SPRITES + icon, preserve=True),
             comp("VexPOIEtiquette", field("mStayOpen", "true" if stay_open else "false"))]
    if number:
        parts.append(obj("number", stretch("0 2", "0 2"), label(int(icon_size * 0.46), "#FFFFFF", "MiddleCenter", bold=True)))
    etiquette = obj("Etiquette", rect("0.5 0.5", "0.5 0.5", "0.5 0", f"0 {icon_y}", f"{icon_size} {icon_size}"), *parts)
    banner_y = icon_y + icon_size / 2
    banner_h = font + 20
    banner = obj("Bandeau",
                 rect("0.5 0.5", "0.5 0.5", "0 0.5", f"{icon_size / 2 + 6:g} {banner_y:g}", f"200 {banner_h}"),
                 image(banner_color, BUTTON_SPRITE),
                 comp("CanvasGroup"),
                 comp("BannerFit", field("mTitle", ref="Canvas/Bandeau/title", component="Text")),
                 obj("title", stretch("14 0", "-14 0"), label(font, text_color, "MiddleLeft", bold=True)),
                 tag="Bandeau")
    children = [etiquette]
    if stem:
        children.append(obj("Stem", rect("0.5 0.5", "0.5 0.5", "0.5 0", "0 0", f"4 {stem_height + 2}"), image(INK)))
    children.append(banner)
    canvas = obj("Canvas",
                 rect("0.5 0.5", "0.5 0.5", "0.5 0.5", "0 0", "0 0"),
                 comp("Canvas", field("RenderMode", "WorldSpace"), field("DepthTest", "false")),
                 *children,
                 transform=f'<transform scale="{scale:g} {scale:g} {scale:g}"/>')
    return obj(name, comp("VexPOIOnMap"), canvas)


def poi():
    return document("A main point of interest of the map: an ochre disc with its number, its title always shown; a tap opens its page.",
                    marker("POI", "poi", 60, "#2F5D50F0", LIMESTONE, 22, stay_open=True, number=True))


def poi_annexe():
    return document("An annex point of interest (parking, spring...): its own icon in a green disc; a tap shows its name.",
                    marker("POI_annexe", "poi_annexe", 46, "#EDE6D6F0", INK, 20, stay_open=False, scale=CANVAS_SCALE * 1.6))


def poi_view():
    return document("A viewpoint of the map: an eye in a green disc; a tap shows its name.",
                    marker("POI_view", "poi_view", 50, "#EDE6D6F0", GREEN, 20, stay_open=False, scale=CANVAS_SCALE * 1.6))


def poi_indicatif():
    return document("A place name on the map (the gorge, the causse): a small diamond and its name, always shown.",
                    marker("POI_indicatif", "poi_indicatif", 24, "#1E2A26B0", LIMESTONE, 20, stay_open=True, stem=False, scale=CANVAS_SCALE * 2.2))


# --- the map layer --------------------------------------------------------------------------------------
def trail_points(line, step=10.0):
    """The polyline resampled every `step` metres, as world points (10 m a unit, the terrain's centre the origin)."""
    out = [line[0]]
    for (ax, ay), (bx, by) in zip(line, line[1:]):
        n = max(1, int(math.hypot(bx - ax, by - ay) // step))
        for k in range(1, n + 1):
            out.append((ax + (bx - ax) * k / n, ay + (by - ay) * k / n))
    return out


def path(name, line):
    points = trail_points(line)
    children = "".join(obj(f"P{i}", transform=f'<transform position="{x / 10:.2f} 0 {y / 10:.2f}"/>') for i, (x, y) in enumerate(points))
    return obj(name,
               comp("GroundedPoints", field("mHeightAboveGround", "0.3")),
               comp("CreatePathLine", field("mLineMat", asset="Terrain/path_line"), field("mLineWidthFactor", "8")),
               children)


def button(name, placement, color, text_color, label_id, key, *actions, font=18):
    return obj(name, placement, image(color, BUTTON_SPRITE, raycast=True), *actions,
               obj("Label", stretch(), label(font, text_color, "MiddleCenter", bold=True, default=BUILTIN[key]), text_setter(label_id, key)))


def push(target, kind, operation):
    return comp("Button", field("HighlightedColor", "#D9D9D9"), field("PressedColor", "#A6A6A6"),
                f'<field name="OnClick"><call target="{target}" component="{kind}" operation="{operation}"/></field>')


def clickable():
    return comp("Button", field("HighlightedColor", "#D9D9D9"), field("PressedColor", "#A6A6A6")) + comp("SetClickScript")


def map_layer():
    # The walk of the visit: from the park's house to the Roc de l'Aigle and east along the rim to the
    # Corniches viewpoint; and from the Roc de l'Aigle west along the rim to the Méandre viewpoint.
    east = t.TRAILS[0] + [(40.0 * k, t.rim_y(40.0 * k)) for k in range(1, 11)]
    west = [t.VIEWPOINT] + [(-40.0 * k, t.rim_y(-40.0 * k)) for k in range(1, 11)]
    canvas = obj("MapCanvas",
                 comp("RectTransform"),
                 comp("Canvas", field("RenderMode", "ScreenSpaceOverlay"), field("SortingOrder", "10")),
                 comp("CanvasScaler", field("UiScaleMode", "ScaleWithScreenSize"), field("ReferenceResolution", "1280 720"),
                      field("MatchWidthOrHeight", "0.5")),
                 comp("GraphicRaycaster"),
                 comp("SelectNavMode", field("mRotateButton", ref="MapCanvas/RotateButton", component="Button"),
                      field("mTranslateButton", ref="MapCanvas/TranslateButton", component="Button")),
                 obj("FocusRing", rect("0 0", "0 0", "0.5 0.5", "0 0", "80 80"), image("#FFFFFF", SPRITES + "focus_ring"), active=False),
                 obj("Title", rect("0 1", "0 1", "0 1", "24 -24", "460 56"), image("#2F5D50E6"),
                     obj("Accent", rect("0 0", "1 0", "0.5 0", "0 0", "0 4"), image(OCHRE)),
                     obj("Label", stretch("18 0", "-18 0"), label(24, LIMESTONE, "MiddleLeft", bold=True, default=BUILTIN["MapTitle"]), text_setter("MapTitle", "MapTitle"))),
                 button("Back", rect("1 1", "1 1", "1 1", "-24 -24", "160 56"), OCHRE, INK, "BackLabel", "MapBack",
                        push(".", "Manage3DLayer", "closeCurrent3DLayer"), font=20),
                 button("LangFr", rect("1 1", "1 1", "1 1", "-196 -24", "72 56"), GREEN, LIMESTONE, "LangFrLabel", "LanguageFr", clickable(), font=20),
                 button("LangEn", rect("1 1", "1 1", "1 1", "-280 -24", "72 56"), GREEN, LIMESTONE, "LangEnLabel", "LanguageEn", clickable(), font=20),
                 button("RotateButton", rect("0 1", "0 1", "0 1", "24 -92", "150 44"), GREEN, LIMESTONE, "RotateLabel", "MapTurn",
                        push("MapCanvas", "SelectNavMode", "setRotateMode")),
                 button("TranslateButton", rect("0 1", "0 1", "0 1", "186 -92", "150 44"), GREEN, LIMESTONE, "MoveLabel", "MapMove",
                        push("MapCanvas", "SelectNavMode", "setTranslateMode")),
                 obj("Help", rect("0 0", "1 0", "0.5 0", "0 16", "-48 40"), image("#1E2A26CC"),
                     obj("Label", stretch("12 0", "-12 0"), label(17, LIMESTONE, "MiddleCenter", default=BUILTIN["MapHelp"]), text_setter("HelpText", "MapHelp"))),
                 obj("Pages", stretch()),
                 layer=5)
    root = obj("Map3DLayer",
               comp("Manage3DLayer"),
               comp("MainLayerScript"),
               comp("Manage3DMap"),
               comp("MapPointer", field("mMap", ref=".", component="Manage3DMap"),
                    field("mFocusRing", ref="MapCanvas/FocusRing", component="RectTransform")),
               comp("MapLabels", field("mMap", ref=".", component="Manage3DMap"), field("mPointer", ref=".", component="MapPointer")),
               comp("MapScreen", field("mCamera", ref="MapCamera", component="Camera")),
               obj("map",
                   obj("Terrain", comp("ParkTerrain")),
                   path("TrailEast", east),
                   path("TrailWest", west)),
               obj("RootPOIs"),
               obj("MapCamera",
                   comp("Camera", field("FieldOfView", "60"), field("ClearFlags", "SolidColor"), field("BackgroundColor", "#C9DCE4")),
                   comp("CameraOrbitalNavigation", field("ZoomMax", "300")),
                   tag="MainCamera"),
               canvas)
    return document("The park's 3D map: the terrain and its trail, the map camera, the POI markers' parent, and the screen's "
                    "buttons; Manage3DMap builds the markers from the layer element.", root)


FILES = {
    "POI": poi,
    "POI_annexe": poi_annexe,
    "POI_view": poi_view,
    "POI_indicatif": poi_indicatif,
    "Map3DLayer": map_layer,
}


if __name__ == "__main__":
    main(__doc__, "builtin", "the built-in resources folder, e.g. content/builtin", "Prefabs", FILES)
