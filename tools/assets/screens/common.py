import json, os, sys
sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), ".."))
from replay_elements import add_recorded, recorded
R = os.environ.get("WOBBLECRAG_RESOURCES") or os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "..", "resources")

# one palette for every screen
BG_DARK = "#121A26"
PANEL = "#1F2C3BF2"
PANEL_SOLID = "#1F2C3B"
PANEL_LIGHT = "#2C3E52"
PANEL_LINE = "#3D5470"
ACCENT = "#FFB627"
PRIMARY = "#2FA36B"
SECONDARY = "#5A6B80"
THIRD = "#3D7DD8"
TEXT = "#F2F5F9"
TEXT_DIM = "#A7B4C4"
PRICE = "#F2F5F9"
LOCK_COVER = "#0A0F18A6"

def write(path, obj):
    obj = add_recorded(path, obj)
    full = os.path.join(R, path)
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w") as f:
        json.dump(obj, f, indent=1, ensure_ascii=False)
        f.write("\n")

def shape(path, w, h, shapes, ppu=100, border=None, pivot=(0.5, 0.5)):
    d = {"width": w, "height": h, "pixelsPerUnit": ppu, "pivot": list(pivot), "shapes": shapes}
    if border: d["border"] = border
    write(path + ".shape.json", d)

def rect(size=(100, 100), pos=(0, 0), amin=(0.5, 0.5), amax=None, pivot=(0.5, 0.5)):
    amax = amax or amin
    return {"type": "UiRect", "_anchorMin": list(amin), "_anchorMax": list(amax), "_pivot": list(pivot),
            "_size": list(size), "_anchoredPosition": list(pos)}

def stretch(inset=(0, 0, 0, 0)):
    l, b, r, t = inset
    return {"type": "UiRect", "_anchorMin": [0, 0], "_anchorMax": [1, 1], "_pivot": [0.5, 0.5],
            "_size": [-(l + r), -(b + t)], "_anchoredPosition": [(l - r) / 2, (b - t) / 2]}

def image(color="#FFFFFF", sprite=None, sliced=False, target=True, **kw):
    c = {"type": "Image", "Color": color, "PointerTarget": target}
    if sprite: c["Sprite"] = "$spr:" + sprite
    if sliced: c["Type"] = "Sliced"
    c.update(kw)
    return c

def text(value, size=36, color=TEXT, align="MiddleCenter", wrap=True):
    return {"type": "Text", "_value": value, "FontSize": size, "Color": color, "Alignment": align, "Wrap": wrap,
            "PointerTarget": False}

def obj(name, comps, children=None, active=True, **kw):
    o = {"name": name, "components": comps}
    if not active: o["active"] = False
    if children: o["children"] = children
    o.update(kw)
    return o

ROUND = "Sprites/UI/Round"

def button(name, label, size, pos, color=PRIMARY, extra=None, label_size=36, amin=(0.5, 0.5)):
    comps = [rect(size, pos, amin), image(color, ROUND, True), {"type": "Button"}, {"type": "ButtonAnim"}]
    if extra: comps += extra
    return obj(name, comps, [obj("Label", [stretch((10, 4, 10, 4)), text(label, label_size)])])

def canvas(order):
    return [{"type": "UiRect"}, {"type": "Canvas", "SortingOrder": order},
            {"type": "CanvasScaler", "Match": 0.5}, {"type": "CustomCanvasScalerMatch"}]
