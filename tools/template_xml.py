"""The pieces the template-writing scripts of tools/ share (solvanes_templates.py, solvanes_discovery_templates.py,
map_templates.py): the demo's colours, the XML of fields, components, rect transforms, objects and images,
the template document, and the writing of a script's templates, pretty-printed, into their folder.

Not run by itself; the scripts import it.
"""
import argparse
import os
import sys
import xml.dom.minidom

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from park_terrain import write_atomically  # noqa: E402

# Deep green title bands and secondary buttons, limestone pages, ochre accents and main buttons, dark text.
GREEN = "#2F5D50"
LIMESTONE = "#EDE6D6"
OCHRE = "#C8893B"
INK = "#1E2A26"
BUTTON_SPRITE = "Prefabs/UI/Sprites/RoundedButton"


def field(name, value=None, asset=None, ref=None, component=None, text=None):
    """A component's field: a picture or other asset by path, a reference to an object (and one of its
    components), a text between the tags, or a plain value."""
    if asset is not None:
        return f'<field name="{name}" asset="{asset}"/>'
    if ref is not None:
        extra = f' component="{component}"' if component else ""
        return f'<field name="{name}" ref="{ref}"{extra}/>'
    if text is not None:
        return f'<field name="{name}">{text}</field>'
    return f'<field name="{name}" value="{value}"/>'


def comp(kind, *fields, raw=""):
    """A component with its fields; raw: XML written after them as it is (a list of items, an OnClick)."""
    inner = "".join(fields) + raw
    return f'<component type="{kind}">{inner}</component>' if inner else f'<component type="{kind}"/>'


def rect(amin, amax, pivot, pos, size):
    return comp("RectTransform", field("AnchorMin", amin), field("AnchorMax", amax), field("Pivot", pivot),
                field("AnchoredPosition", pos), field("SizeDelta", size))


def obj(name, *parts, tag=None, layer=None, active=True, transform=None):
    """An object with its components and children; transform: its own transform element, written first."""
    attrs = f' name="{name}"'
    if tag:
        attrs += f' tag="{tag}"'
    if layer is not None:
        attrs += f' layer="{layer}"'
    if not active:
        attrs += ' active="false"'
    return f"<object{attrs}>" + (transform or "") + "".join(parts) + "</object>"


def image(color, sprite=None, raycast=True, preserve=False):
    fields = []
    if sprite:
        fields.append(field("Sprite", asset=sprite))
    fields.append(field("Color", color))
    if preserve:
        fields.append(field("PreserveAspect", "true"))
    if not raycast:
        fields.append(field("RaycastTarget", "false"))
    return comp("Image", *fields)


def document(comment, root):
    """A template file's text: the comment saying what the template is, then its root object."""
    return f'<?xml version="1.0" encoding="utf-8"?><template><!-- {comment} -->{root}</template>'


def write_templates(folder, files):
    """Writes each template of `files` (name: function giving its text) as `folder`/name.xml, indented, and
    prints each path from the folder's own name on."""
    os.makedirs(folder, exist_ok=True)
    shown = os.path.basename(os.path.normpath(folder))
    for name, make in files.items():
        pretty = xml.dom.minidom.parseString(make().encode("utf-8")).toprettyxml(indent="  ", encoding="utf-8")
        write_atomically(os.path.join(folder, name + ".xml"), pretty)
        print(shown + "/" + name + ".xml")


def main(doc, argument, help_text, subfolder, files):
    """The command line of a template script: one folder argument, the templates written under its `subfolder`."""
    parser = argparse.ArgumentParser(description=doc.splitlines()[0])
    parser.add_argument(argument, help=help_text)
    args = parser.parse_args()
    write_templates(os.path.join(getattr(args, argument), subfolder), files)
