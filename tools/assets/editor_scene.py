"""Writes the level editor: its pieces ("LevelEditorItemsRenew/"), their palette icons ("LevelEditorItemsIconsRenew/"),
the start zone, the editor's sprites, the scene "LevelEditor" and the custom levels page (scene "CustomLevels").

Run: python3 tools/assets/editor_scene.py (set WOBBLECRAG_RESOURCES to write elsewhere).

A piece is one line of PIECES: a prop or hazard template becomes a placeable piece by naming it there; its palette icon
is the template's own icon when one exists (same name under "propiconsVer/"), else a plain tile.
"""
import json, os, sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "screens"))
import common  # noqa: E402
from common import *  # noqa: E402,F401  (palette and widget helpers shared by the screens)
import hazards  # noqa: E402  (the levels' hazard builders: the editor's hazards are the same objects)

# this script sits one folder above the screens' scripts
R = common.R = os.environ.get("WOBBLECRAG_RESOURCES") or os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "resources")

# ---------------------------------------------------------------------------------------------------------------------
# Pieces. piece(name, content, box, ...):
#   content   a template path ("propsVer/Crate") whose copy is the piece's content, or a list of objects of its own;
#   box       the content's size in world units at scale 1 (the overlap box and the gizmo's frame);
#   scale     the piece's starting scale (above 1, so the side handles can shrink it back);
#   order     palette position; kinematic: held still in play; aspect: the side handles keep its proportions;
#   speed     (default, max, multiplier) for a piece with a saw, rotator, pendulum or piston: a saw or rotator turns at
#             multiplier x speed degrees a second; a pendulum's swing and a piston's stroke take multiplier / |speed|
#             seconds, a negative speed starts a pendulum on its other side and runs a piston's stroke the other way, 0
#             holds either still;
#   offset    where the content sits in the piece's box (a pendulum hangs from the top of its box);
#   icon      the palette icon's layers, [(sprite, (x, y, w, h)[, fill]), ...] in a 160-pixel tile from its top left (the piece's
#             name is also a key of the language table "Localization/en.tsv"); rotatable, scalable: gizmo
#             handles offered.
# ---------------------------------------------------------------------------------------------------------------------

def spr(sprite, color="#FFFFFF", order=0):
    return {"type": "SpriteRenderer", "Sprite": "$spr:" + sprite, "Color": color, "SortingOrder": order}


def ground(sprite="Sprites/Levels/Block", wedge=False, color="#8A94A6"):
    col = ({"type": "PolygonCollider", "points": [[-0.5, -0.5], [0.5, -0.5], [0.5, 0.5]], "depth": 2} if wedge
           else {"type": "BoxCollider", "size": [1, 1, 2], "friction": 0.8})
    return [col, {"type": "Ground", "_particleName": "dust", "_minForceToParticle": 26}, spr(sprite, color, 2)]


PIECES = []


def piece(name, content, box, scale=(1.5, 1.5), order=0, kinematic=True, aspect=False, speed=(0, 0, 1.0),
          rotatable=True, scalable=True, icon=None, offset=(0, 0)):
    PIECES.append(dict(name=name, content=content, box=box, scale=scale, order=order, kinematic=kinematic, aspect=aspect,
                       speed=speed, rotatable=rotatable, scalable=scalable, icon=icon, offset=offset))


# ---------------------------------------------------------------------------------------------------------------------
# Hazard templates ("EditorHazards/"): the levels' hazards, each built once at the origin by the levels' own builders and
# wrapped in a root of its own, so a piece's content is one object whatever the hazard's hierarchy.
# ---------------------------------------------------------------------------------------------------------------------
HAZARDS_FOLDER = "EditorHazards/"


def hazard(name, *parts):
    """A hazard template: its parts (built at the origin) under a root named after it, references rewritten from there."""
    hazards.write(HAZARDS_FOLDER + name + ".json", obj(name, [], [hazards.rebase(p, p["name"]) for p in parts]))
    return HAZARDS_FOLDER + name


def rail(length):
    return obj("Rail", [spr("Sprites/Levels/Block", "#3D4A5C", 3)], scale=[0.25, length, 1], pos=[0, 0, 0.1])


def write_hazards():
    """Writes every hazard template and adds its piece; the numbers are those of the levels' own hazards."""
    HZ = hazards.HZ
    piece("Pendulum", hazard("Pendulum", hazards.pendulum_obj("Axe", (0, 0), 5, angle=45, time=2)), (2.4, 5.2), (1.25, 1.25),
          order=30, speed=(3, 10, 6.0), offset=(0, 2.6), icon=[(HZ + "Axe", (50, 14, 60, 132))])
    piece("Wrecking Ball", hazard("Wrecking Ball", hazards.pendulum_obj("Ball", (0, 0), 5, kind="ball", angle=40, time=2)),
          (3.2, 6.6), (1.0, 1.0), order=31, speed=(3, 10, 6.0), offset=(0, 3.3),
          icon=[(HZ + "Chain", (74, 14, 12, 80)), (HZ + "Ball", (40, 66, 80, 80))])
    piece("Piston", hazard("Piston", hazards.piston_obj("Block", (0, 0), (2, 2), (0, 3, 0))), (2, 5), (1.25, 1.25),
          order=32, speed=(5, 10, 2.0), offset=(0, -1.5), icon=[(HZ + "Piston", (40, 40, 80, 80))])
    piece("Poison Pool", hazard("Poison Pool", hazards.poison_obj("Poison", (0, 0), 6, 2)), (6, 2), (1.0, 1.0),
          order=33, icon=[(HZ + "Poison", (16, 48, 128, 64))])
    piece("Updraft", hazard("Updraft", hazards.wind_obj("Wind", (0, 0), (4, 8), (0, 16))), (4, 8), (1.0, 1.0),
          order=34, icon=[(HZ + "Updraft", (20, 20, 120, 120))])
    piece("Slow Motion", hazard("Slow Motion", hazards.slow_obj("Slow", (0, 0))), (1.4, 1.4), (1.5, 1.5),
          order=35, aspect=True, icon=[(HZ + "Clock", (30, 30, 100, 100))])
    turret_icon = lambda head, w=96, h=48: [("Sprites/Levels/Block", (72, 56, 16, 60), "#6F7A8C"), (HZ + "TowerBase", (32, 104, 96, 44)),
                                            (HZ + head, (80 - w / 2, 20 + (64 - h) / 2, w, h))]
    piece("Bow Turret", hazard("Bow Turret", hazards.tower("Tower", 0, "bow", radius=24, freq=1.2, shoots=6, height=4)), (3, 6),
          (1.0, 1.0), order=36, aspect=True, offset=(0, -3), icon=turret_icon("BowHead", 72, 72))
    piece("Missile Turret", hazard("Missile Turret", hazards.tower("Tower", 0, "missile", radius=30, freq=1.5, height=4)), (3, 6),
          (1.0, 1.0), order=37, aspect=True, offset=(0, -3), icon=turret_icon("MissileHead"))
    piece("Gun Turret", hazard("Gun Turret", hazards.tower("Tower", 0, "gun", radius=30, freq=0.8, shoots=8, height=4)), (3, 6),
          (1.0, 1.0), order=38, aspect=True, offset=(0, -3), icon=turret_icon("GunHead"))
    piece("Wave Turret", hazard("Wave Turret", hazards.tower("Tower", 0, "wave", height=4)), (3, 6),
          (1.0, 1.0), order=39, aspect=True, offset=(0, -3), icon=turret_icon("WaveHead", 72, 72))
    piece("Moving Saw", hazard("Moving Saw", rail(8), hazards.saw_obj("Saw", (0, -3), 1.0, moving=((0, -3, 0), (0, 3, 0)))),
          (2.2, 8.2), (1.0, 1.0), order=40, speed=(6, 10, -200.0),
          icon=[("Sprites/Levels/Block", (74, 10, 12, 140), "#6F7A8C"), ("Sprites/Props/SawBlade", (40, 40, 80, 80))])
    piece("Arrow Trap", hazard("Arrow Trap", hazards.launcher_obj("Launcher", (0, 0), (8, 8), angle=-90, prefab="@Hazards/Homing Arrow",
                                                                  count=8, delay=0.08)), (8, 8), (1.0, 1.0), order=41,
          icon=[(HZ + "Net", (16, 16, 128, 128)), (HZ + "Arrow", (16, 68, 128, 24))])
    piece("Spinner", hazard("Spinner", hazards.spinner_obj("Bar", (0, 0), velocity=3)), (4, 0.5), (1.25, 1.25), order=42,
          speed=(3, 10, 1.0), icon=[(HZ + "Bar", (16, 64, 128, 32))])


# the level's own building blocks
piece("Block", [obj("Block", ground())], (1, 1), (3, 1.5), order=0)
piece("Wedge", [obj("Wedge", ground("Sprites/Levels/Wedge", wedge=True))], (1, 1), (3, 2), order=1)
piece("Wall", [obj("Wall", ground(color="#6F7A8C"))], (1, 1), (1.5, 5), order=2)
# props of the shop, placed as they are (kinematic False: they fall and tumble in play)
piece("Crate", "propsVer/Crate", (1, 1), order=10, kinematic=False, aspect=True)
piece("TNT Barrel", "propsVer/TNT Barrel", (1, 1.5), (1.25, 1.25), order=11, kinematic=False, aspect=True)
piece("Glass Pane", "propsVer/Glass Pane", (1, 4), (1.25, 1.25), order=12, aspect=True)
piece("Ramp", "propsVer/Ramp", (4, 2), (1.25, 1.25), order=13)
piece("Bouncy Pad", "propsVer/Bouncy Pad", (1.5, 1), (1.5, 1.5), order=14)
piece("Boost Pad", "propsVer/Boost Pad", (2, 0.5), (1.5, 1.5), order=15)
# the saw turns at -200 x speed degrees a second: clockwise at the shop saw's -1200 by default
piece("Saw Blade", "propsVer/Saw Blade", (1.8, 2.4), (1.25, 1.25), order=16, aspect=True, speed=(6, 10, -200.0))
# the hazards of the levels, one piece each (written in write_hazards)

MARKER = "Sprites/Editor/Overlap"


def piece_template(p, zone=False):
    content = p["content"]
    if isinstance(content, str):
        kids = [{"template": content, "name": "Content", "scale": [1, 1, 1]}]
    else:
        kids = [obj("Content", [], content)]
    if tuple(p.get("offset", (0, 0))) != (0, 0):
        kids[0]["pos"] = [p["offset"][0], p["offset"][1], 0]
    bw, bh = p["box"]
    kids.append(obj("Intersected", [spr(MARKER, "#FFFFFF", 40)], active=False, scale=[bw, bh, 1], pos=[0, 0, -0.5]))
    d, m, k = p["speed"]
    item = {"type": "LevelItem", "_order": p["order"], "_isAspect": p["aspect"], "_isIntersectable": False,
            "_isRotatable": p["rotatable"], "_isScalable": p["scalable"], "_isStickmanZone": zone,
            "_isKinematic": p["kinematic"], "_defaultSpeed": d, "_maxSpeed": m, "_speedMultiplier": k,
            "_content": "#Content", "_intersectedSprite": "#Intersected", "_isAllowParticles": False,
            "scaleX": bw, "scaleY": bh, "vtY": 0}
    return obj(p["name"], [item, {"type": "Body", "isKinematic": True},
                           {"type": "BoxCollider", "size": [bw, bh, 1], "isTrigger": True}], kids,
               scale=[p["scale"][0], p["scale"][1], 1])


def write_pieces():
    for p in PIECES:
        write("LevelEditorItemsRenew/%s.json" % p["name"], piece_template(p))
        own = os.path.join(R, "propiconsVer", p["name"] + ".shape.json")
        if p["icon"]:
            write("LevelEditorItemsIconsRenew/%s.shape.json" % p["name"], sprite_icon(p["icon"]))
        elif isinstance(p["content"], str) and os.path.exists(own):
            with open(own) as f:
                icon = json.load(f)
            write("LevelEditorItemsIconsRenew/%s.shape.json" % p["name"], icon)
        else:
            write("LevelEditorItemsIconsRenew/%s.shape.json" % p["name"], block_icon(p["name"]))
    zone = dict(name="StickmanZone", content=[obj("Spot", [spr("Sprites/Editor/StartZone", "#FFFFFF", 30)], scale=[3, 3, 1])],
                box=(3, 3), scale=(1, 1), order=0, kinematic=True, aspect=False, speed=(0, 0, 1.0),
                rotatable=False, scalable=False)
    write("LevelEditor/StickmanZone.json", piece_template(zone, zone=True))


def rr(x, y, w, h, r, fill):
    return {"type": "roundrect", "x": x, "y": y, "width": w, "height": h, "radius": r, "fill": fill}


def rc(x, y, w, h, fill):
    return {"type": "rect", "x": x, "y": y, "width": w, "height": h, "fill": fill}


def ci(cx, cy, r, fill):
    return {"type": "circle", "center": [cx, cy], "radius": r, "fill": fill}


def po(pts, fill):
    return {"type": "polygon", "points": pts, "fill": fill}


def block_icon(name):
    glyph = {"Block": [rc(25, 55, 110, 50, "#8A94A6")],
             "Wedge": [po([[25, 40], [135, 40], [135, 120]], "#8A94A6")],
             "Wall": [rc(62, 20, 36, 120, "#6F7A8C")]}.get(name, [rc(40, 40, 80, 80, "#8A94A6")])
    return {"width": 160, "height": 160, "pixelsPerUnit": 100, "pivot": [0.5, 0.5],
            "shapes": [rr(4, 4, 152, 152, 28, "#5A6B80")] + glyph}


def fit_shape(sh, x0, y0, k):
    """One shape of a sprite, moved by (x0, y0) after scaling by k."""
    sh = dict(sh)
    for key in ("x", "y"):
        if key in sh:
            sh[key] = round((x0 if key == "x" else y0) + sh[key] * k, 2)
    for key in ("width", "height", "radius", "outlineWidth"):
        if key in sh:
            sh[key] = round(sh[key] * k, 2)
    for key in ("center", "from", "to"):
        if key in sh:
            sh[key] = [round(x0 + sh[key][0] * k, 2), round(y0 + sh[key][1] * k, 2)]
    if "points" in sh:
        sh["points"] = [[round(x0 + px * k, 2), round(y0 + py * k, 2)] for px, py in sh["points"]]
    return sh


def sprite_icon(layers):
    """A palette tile drawn from the hazard's own sprites, each fitted (keeping its proportions) into its box (given from
    the tile's top left; a shape's y counts upward). Hazards sit on a darker tile than the blocks and props."""
    shapes = [rr(4, 4, 152, 152, 28, "#2E3B4D")]
    for layer in layers:
        sprite, (x, y, w, h), tint = layer if len(layer) == 3 else layer + (None,)
        y = 160 - y - h
        with open(os.path.join(R, sprite + ".shape.json")) as f:
            art = json.load(f)
        k = min(w / art["width"], h / art["height"])
        x0, y0 = x + (w - art["width"] * k) / 2, y + (h - art["height"] * k) / 2
        # what a sprite draws outside its own frame is cut off there; a tile has no such frame, so keep to it
        shapes += [dict(fit_shape(sh, x0, y0, k), **({"fill": tint} if tint else {}))
                   for sh in art["shapes"] if within(sh, art["width"], art["height"])]
    return {"width": 160, "height": 160, "pixelsPerUnit": 100, "pivot": [0.5, 0.5], "shapes": shapes}


def within(sh, w, h):
    pts = sh.get("points") or []
    return all(-1 <= px <= w + 1 and -1 <= py <= h + 1 for px, py in pts)


def write_sprites():
    # one grid cell per world unit; the renderer repeats it
    write("Sprites/Editor/GridCell.shape.json", {"width": 64, "height": 64, "pixelsPerUnit": 64, "pivot": [0.5, 0.5], "wrap": "repeat",
          "shapes": [rc(0, 0, 64, 64, "#1F2C3B"), rc(0, 0, 64, 3, "#33465C"), rc(0, 0, 3, 64, "#33465C")]})
    shape("Sprites/Editor/Overlap", 64, 64, [rc(0, 0, 64, 64, "#E5484D66"), rc(0, 0, 64, 4, "#E5484D"), rc(0, 60, 64, 4, "#E5484D"),
                                             rc(0, 0, 4, 64, "#E5484D"), rc(60, 0, 4, 64, "#E5484D")], ppu=64)
    shape("Sprites/Editor/StartZone", 96, 96, [rr(0, 0, 96, 96, 16, "#2FA36B55"), ci(48, 62, 12, "#F2F5F9"), rc(44, 24, 8, 28, "#F2F5F9"),
                                               rc(30, 40, 36, 6, "#F2F5F9"), rc(0, 0, 96, 4, "#2FA36B"), rc(0, 92, 96, 4, "#2FA36B")], ppu=96)
    shape("Sprites/Editor/Frame", 64, 64, [rc(0, 0, 64, 4, "#FFB627"), rc(0, 60, 64, 4, "#FFB627"), rc(0, 0, 4, 64, "#FFB627"),
                                           rc(60, 0, 4, 64, "#FFB627")], border=[8, 8, 8, 8])
    shape("Sprites/Editor/Rotate", 96, 96, [ci(48, 48, 46, "#3D7DD8"), ci(48, 48, 26, "#F2F5F9"), ci(48, 48, 18, "#3D7DD8"),
                                            po([[66, 48], [84, 48], [75, 62]], "#F2F5F9")])
    shape("Sprites/Editor/Snap", 96, 96, [ci(48, 48, 46, "#8E5AC8"), ci(48, 48, 26, "#F2F5F9"), ci(48, 48, 18, "#8E5AC8"),
                                          rc(44, 8, 8, 20, "#F2F5F9"), rc(44, 68, 8, 20, "#F2F5F9")])
    shape("Sprites/Editor/Scale", 96, 96, [ci(48, 48, 46, "#FFB627"), ci(48, 48, 20, "#1F2C3B")])
    shape("Sprites/Editor/Arrow", 64, 64, [po([[16, 8], [52, 32], [16, 56]], "#F2F5F9")])


# ---------------------------------------------------------------------------------------------------------------------
# The editor scene
# ---------------------------------------------------------------------------------------------------------------------

def ref(path, component=None):
    return {"ref": path, "component": component} if component else "#" + path


def handle(name, sprite, amin, pos, size=96, my=True):
    comps = [rect((size, size), pos, amin), image("#FFFFFF", sprite), {"type": "Button"}]
    if my:
        comps.append({"type": "MyButton"})
    return obj(name, comps)


def gizmo():
    g = "UI/Gizmo/"
    return obj("Gizmo", [stretch(), {"type": "SelectedItemPanel", "_cameraScrollAndZoom": ref("CameraRig", "CameraScrollAndZoom"),
                                     "_selectedButton": ref(g + "Selected", "MyButton"), "_rotators": ref(g + "Selected/Rotators"),
                                     "_rotatorButton": ref(g + "Selected/Rotators/Rotate", "MyButton"),
                                     "_snapRotatorButton": ref(g + "Selected/Rotators/Snap", "MyButton"),
                                     "_scalers": ref(g + "Selected/Scalers"),
                                     "_scalerRButton": ref(g + "Selected/Scalers/Right", "MyButton"),
                                     "_scalerLButton": ref(g + "Selected/Scalers/Left", "MyButton"),
                                     "_scalerUButton": ref(g + "Selected/Scalers/Up", "MyButton"),
                                     "_scalerDButton": ref(g + "Selected/Scalers/Down", "MyButton"), "_rotationSnap": 15}], [
        obj("Selected", [rect((200, 200), (0, 0), (0, 0)), image("#FFB6271A", "Sprites/Editor/Frame", True), {"type": "Button"},
                         {"type": "MyButton"}], [
            obj("Rotators", [stretch()], [
                handle("Rotate", "Sprites/Editor/Rotate", (1, 1), (56, 56)),
                handle("Snap", "Sprites/Editor/Snap", (0, 1), (-56, 56))]),
            obj("Scalers", [stretch()], [
                handle("Right", "Sprites/Editor/Scale", (1, 0.5), (48, 0), 80),
                handle("Left", "Sprites/Editor/Scale", (0, 0.5), (-48, 0), 80),
                handle("Up", "Sprites/Editor/Scale", (0.5, 1), (0, 48), 80),
                handle("Down", "Sprites/Editor/Scale", (0.5, 0), (0, -48), 80)])])], active=False)


def palette():
    p = "UI/Palette/"
    icon = obj("IconTemplate", [rect((220, 220)), image(PANEL_LIGHT, ROUND, True), {"type": "Button"}, {"type": "ButtonAnim"},
                                {"type": "LevelItemIcon", "_nameText": "#UI/Palette/Scroll/Items/IconTemplate/Name",
                                 "_image": "#UI/Palette/Scroll/Items/IconTemplate/Image"}], [
        obj("Image", [rect((140, 140), (0, 22)), image("#FFFFFF", target=False)]),
        obj("Name", [rect((210, 44), (0, -84)), text("", 28, TEXT, "MiddleCenter", False)])], active=False)
    return obj("Palette", [rect((280, -40), (0, 0), (0, 0), (0, 1), pivot=(0, 0.5)), image(PANEL, ROUND, True),
                           {"type": "LevelEditorItemPanel", "_itemsParent": ref(p + "Scroll/Items"),
                            "_item": ref(p + "Scroll/Items/IconTemplate", "LevelItemIcon"),
                            "_levelEditor": ref("LevelEditor", "LevelEditor"), "_showHideButton": ref(p + "Toggle", "Button"),
                            "imgOpen": ref(p + "Toggle/Open"), "imgClose": ref(p + "Toggle/Close")}], [
        obj("Scroll", [stretch((20, 20, 20, 20)), {"type": "Mask", "ShowGraphic": False}, image("#00000001"),
                       {"type": "ScrollRect", "Content": "#UI/Palette/Scroll/Items", "Viewport": "#UI/Palette/Scroll",
                        "Horizontal": False, "Vertical": True}], [
            obj("Items", [rect((0, 600), (0, 0), (0, 1), (1, 1), pivot=(0.5, 1)),
                          {"type": "VerticalLayout", "Spacing": 16, "ChildAlignment": "UpperCenter"},
                          {"type": "ContentSizeFitter", "VerticalFit": "PreferredSize"}], [icon])]),
        obj("Toggle", [rect((70, 140), (35, 0), (1, 0.5)), image(PANEL_LIGHT, ROUND, True), {"type": "Button"}], [
            obj("Close", [rect((44, 44)), image(TEXT, "Sprites/Editor/Arrow", target=False)], rotZ=180),
            obj("Open", [rect((44, 44)), image(TEXT, "Sprites/Editor/Arrow", target=False)], active=False)])])


def properties():
    p = "UI/Properties/"
    return obj("Properties", [rect((1040, 150), (0, 20), (0.5, 0), pivot=(0.5, 0)), image(PANEL, ROUND, True),
                              {"type": "LevelEditorItemPropertiesPanel", "_slider": ref(p + "Speed", "Slider"),
                               "_sliderText": ref(p + "SpeedText", "Text"), "_cloneButton": ref(p + "Clone", "Button"),
                               "_deleteButton": ref(p + "Delete", "Button")}], [
        obj("SpeedText", [rect((300, 50), (-330, 38)), text("SPEED: 0", 34, TEXT, "MiddleCenter", False)]),
        obj("Speed", [rect((420, 44), (-330, -22)), image("#0A0F18", ROUND, True),
                      {"type": "Slider", "_min": -1, "_max": 1, "WholeNumbers": False, "FillRect": "#UI/Properties/Speed/Area/Fill",
                       "HandleRect": "#UI/Properties/Speed/Area/Handle"}], [
            obj("Area", [stretch((10, 0, 10, 0))], [
                obj("Fill", [stretch(), image(ACCENT, ROUND, True, target=False)]),
                obj("Handle", [rect((44, 60)), image(TEXT, ROUND, True, target=False)])])]),
        button("Clone", "CLONE", (240, 100), (150, 0), THIRD, label_size=38),
        button("Delete", "DELETE", (240, 100), (400, 0), "#E5484D", label_size=38)], active=False)


def options_popup():
    o = "UI/Options/"
    return obj("Options", [stretch(), {"type": "LevelEditorOptionsPanel", "_content": ref(o + "Content"),
                                       "_back": ref(o + "Back", "Image"), "_levelName": ref(o + "Content/Name", "Text"),
                                       "_playButton": ref(o + "Content/Play", "Button"),
                                       "_renameButton": ref(o + "Content/Rename", "Button"),
                                       "_exitButton": ref(o + "Content/Exit", "Button")}], [
        obj("Back", [stretch(), image("#000000A0")]),
        obj("Content", [rect((900, 640)), image(PANEL_SOLID, ROUND, True)], [
            obj("Title", [rect((800, 70), (0, 250)), text("LEVEL", 40, TEXT_DIM, "MiddleCenter", False)]),
            obj("Name", [rect((800, 90), (0, 180)), text("", 60, ACCENT, "MiddleCenter", False)]),
            button("Rename", "RENAME", (560, 110), (0, 50), SECONDARY, label_size=44),
            button("Play", "PLAY", (560, 110), (0, -80), PRIMARY, label_size=44),
            button("Exit", "SAVE AND LEAVE", (560, 110), (0, -210), THIRD, label_size=44)])], active=False)


def editor_scene():
    ui = obj("UI", canvas(10), [
        obj("ScrollZone", [stretch(), {"type": "CameraScrollZoneUI"}]),
        gizmo(),
        palette(),
        properties(),
        options_popup(),
        button("OptionsButton", "MENU", (220, 110), (-130, -75), ACCENT, label_size=42, amin=(1, 1)),
    ])
    return [
        obj("CameraRig", [{"type": "Camera", "Orthographic": True, "OrthographicSize": 14, "IsMain": True, "BackgroundColor": "#1A2533"},
                          {"type": "CameraScrollAndZoom", "_scrollZoneUI": ref("UI/ScrollZone", "CameraScrollZoneUI"),
                           "_minZoom": 1, "_maxZoom": 100}], pos=[-2, -3, -30]),
        obj("Grid", [dict(spr("Sprites/Editor/GridCell", "#FFFFFF", -100), MainTextureScale=[200, 200])], pos=[0, 0, 1], scale=[200, 200, 1]),
        obj("Origin", [spr("Sprites/Levels/Block", "#3D5470", -90)], pos=[0, -0.5, 5], scale=[200, 0.08, 1]),
        {"template": "LevelEditor/StickmanZone", "name": "StickmanZone", "pos": [0, 5, 0.1]},
        obj("LevelEditor", [{"type": "LevelEditor", "_cameraScrollAndZoom": ref("CameraRig", "CameraScrollAndZoom"),
                             "_stickmanZone": ref("StickmanZone", "LevelItem"),
                             "_selectedItemPanel": ref("UI/Gizmo", "SelectedItemPanel"),
                             "_levelEditorItemPanel": ref("UI/Palette", "LevelEditorItemPanel"),
                             "_levelEditorItemPropertiesPanel": ref("UI/Properties", "LevelEditorItemPropertiesPanel"),
                             "_levelEditorOptionsPanel": ref("UI/Options", "LevelEditorOptionsPanel"),
                             "_levelEditorOptionsButton": ref("UI/OptionsButton", "Button"),
                             "_grid": ref("Grid", "SpriteRenderer")}]),
        ui,
    ]


# ---------------------------------------------------------------------------------------------------------------------
# The custom levels page: a grid of level tiles and the new-level button, in a scene of its own until the menu takes it
# ---------------------------------------------------------------------------------------------------------------------

def custom_level_tile():
    c = "#Panel/Tile/Content/"
    return obj("Tile", [rect((420, 400)), image(PANEL_LIGHT, ROUND, True), {"type": "Button"},
                        {"type": "CustomLevelScrollElement", "_content": "#Panel/Tile/Content", "_image": c + "Image",
                         "_text": c + "Name", "_editButton": c + "Edit", "_deleteButton": c + "Delete", "_invalid": c + "Invalid"}], [
        obj("Content", [stretch()], [
            obj("Image", [rect((380, 250), (0, 60)), image("#FFFFFF", target=False)]),
            obj("Name", [rect((400, 50), (0, -95)), text("", 34, TEXT, "MiddleCenter", False)]),
            obj("Invalid", [rect((380, 60), (0, 150)), image("#E5484DD0", ROUND, True, target=False)], [
                obj("Label", [stretch(), text("OVERLAPS: EDIT TO PLAY", 26, TEXT, "MiddleCenter", False)])], active=False),
            button("Edit", "EDIT", (170, 64), (-100, 44), THIRD, label_size=32, amin=(0.5, 0)),
            button("Delete", "DELETE", (170, 64), (100, 44), "#E5484D", label_size=32, amin=(0.5, 0))])], active=False)


def custom_levels_page():
    """The menu page "UI/CustomLevelsScreen": title, a scrolling grid of level tiles and the new-level button."""
    s = "Panel/"
    return obj("CustomLevelsScreen", [stretch(), {"type": "CanvasGroup", "BlocksPointer": True},
                                      {"type": "CustomLevelsScreen", "_showBack": True,
                                       "_customeLevelSelectPanel": ref("Panel", "CustomLevelSelectPanel")},
                                      {"type": "TweenCanvas"}], [
        obj("Title", [rect((1200, 110), (0, -90), (0.5, 1)), text("MY LEVELS", 72, ACCENT, "MiddleCenter", False)]),
        obj("Panel", [stretch((160, 60, 160, 170)),
                      {"type": "CustomLevelSelectPanel", "_elementPrefab": ref(s + "Tile", "CustomLevelScrollElement"),
                       "_content": ref(s + "Scroll/Content", "UiRect"), "_newCustomlevelButton": ref(s + "Scroll/Content/New", "Button")}], [
            custom_level_tile(),
            obj("Scroll", [stretch(), {"type": "Mask", "ShowGraphic": False}, image("#00000001"),
                           {"type": "ScrollRect", "Content": "#Panel/Scroll/Content", "Viewport": "#Panel/Scroll",
                            "Horizontal": False, "Vertical": True}], [
                obj("Content", [rect((0, 600), (0, 0), (0, 1), (1, 1), pivot=(0.5, 1)),
                                {"type": "GridLayout", "CellSize": [420, 400], "Spacing": [30, 30], "Constraint": "FixedColumnCount",
                                 "ConstraintCount": 3, "ChildAlignment": "UpperCenter"},
                                {"type": "ContentSizeFitter", "VerticalFit": "PreferredSize"}], [
                    obj("New", [rect((420, 400)), image(PRIMARY, ROUND, True), {"type": "Button"}, {"type": "ButtonAnim"}], [
                        obj("Plus", [rect((300, 200), (0, 40)), text("+", 160, TEXT, "MiddleCenter", False)]),
                        obj("Label", [rect((380, 60), (0, -110)), text("NEW LEVEL", 40, TEXT, "MiddleCenter", False)])])])])]),
    ])


def custom_levels_scene():
    """The page alone, for trying the list without the menu."""
    return [
        obj("Main Camera", [{"type": "Camera", "Orthographic": True, "OrthographicSize": 5, "IsMain": True, "BackgroundColor": BG_DARK}],
            pos=[0, 0, -10]),
        obj("Canvas", canvas(10), [obj("Background", [stretch(), image(BG_DARK, target=False)]),
                                   {"template": "UI/CustomLevelsScreen", "name": "CustomLevelsScreen"}]),
    ]


def write_scene(name, roots):
    full = os.path.join(R, "Scenes", name + ".scene.json")
    os.makedirs(os.path.dirname(full), exist_ok=True)
    with open(full, "w") as f:
        json.dump(roots, f, indent=1, ensure_ascii=False)
        f.write("\n")


write_sprites()
write_hazards()
write_pieces()
write_scene("LevelEditor", editor_scene())
write("UI/CustomLevelsScreen.json", custom_levels_page())
write_scene("CustomLevels", custom_levels_scene())
print("editor done: %d pieces" % len(PIECES))
