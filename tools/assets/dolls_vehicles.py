#!/usr/bin/env python3
"""Writes the doll, vehicle, pose, effect, sprite and sound assets of the game into resources/.

Run it after changing a number here: python3 tools/assets/dolls_vehicles.py [resources folder]. The files it
writes are committed; the game never runs this."""
import json, math, os, sys
from replay_elements import add_recorded

ROOT = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "resources")

def write(rel, obj):
    obj = add_recorded(rel, obj)
    path = os.path.join(ROOT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        json.dump(obj, f, indent=1, ensure_ascii=False)
        f.write("\n")

def r4(v):
    return round(v, 4)

def v2(x, y):
    return [r4(x), r4(y)]

def v3(x, y, z=0.0):
    return [r4(x), r4(y), r4(z)]

def rot(v, deg):
    a = math.radians(deg)
    c, s = math.cos(a), math.sin(a)
    return (v[0] * c - v[1] * s, v[0] * s + v[1] * c)

# ---------------------------------------------------------------- sprites
PPU = 200

def sprite(rel, w_m, h_m, pivot, shapes):
    """A shape sprite of w_m x h_m metres; pivot in metres from the bottom left; shapes in metres too."""
    W, H = max(2, int(round(w_m * PPU))), max(2, int(round(h_m * PPU)))
    def px(v):
        return r4(v * PPU)
    out = []
    for s in shapes:
        s = dict(s)
        t = s["type"]
        if t in ("rect", "roundrect"):
            s["x"], s["y"], s["width"], s["height"] = px(s["x"]), px(s["y"]), px(s["width"]), px(s["height"])
            if "radius" in s: s["radius"] = px(s["radius"])
        elif t == "circle":
            s["center"] = [px(s["center"][0]), px(s["center"][1])]
            s["radius"] = px(s["radius"])
        elif t == "capsule":
            s["from"] = [px(s["from"][0]), px(s["from"][1])]
            s["to"] = [px(s["to"][0]), px(s["to"][1])]
            s["radius"] = px(s["radius"])
        elif t == "polygon":
            s["points"] = [[px(p[0]), px(p[1])] for p in s["points"]]
        if "outlineWidth" in s: s["outlineWidth"] = r4(s["outlineWidth"] * PPU)
        out.append(s)
    write(rel + ".shape.json", {
        "width": W, "height": H, "pixelsPerUnit": PPU,
        "pivot": [r4(pivot[0] / w_m), r4(pivot[1] / h_m)], "shapes": out})

def quarter(cx, cy, r, a0, fill):
    pts = [[cx, cy]]
    for i in range(7):
        a = math.radians(a0 + 90 * i / 6)
        pts.append([cx + r * math.cos(a), cy + r * math.sin(a)])
    return {"type": "polygon", "points": pts, "fill": fill}

def target(cx, cy, r, light="#F4D21F", dark="#1B1B1B"):
    """The crash-test target sticker: a circle in quarters, dark and light."""
    return [{"type": "circle", "center": [cx, cy], "radius": r, "fill": light, "outline": dark, "outlineWidth": 0.012},
            quarter(cx, cy, r - 0.01, 0, dark), quarter(cx, cy, r - 0.01, 180, dark)]

# ---------------------------------------------------------------- sounds
def sound(rel, d):
    write(rel + ".sound", d)

def make_sounds():
    for i, f in enumerate([90, 75, 105]):
        sound(f"Sounds/Doll/hit{i+1}", {"length": 0.14, "volume": 0.9, "seed": i, "layers": [
            {"wave": "sine", "freq": f, "freqEnd": f * 0.5, "envelope": {"attack": 0.002, "decay": 0.12, "sustain": 0}},
            {"wave": "noise", "length": 0.03, "volume": 0.35, "highpass": 1800, "envelope": {"attack": 0.001, "decay": 0.03, "sustain": 0}}]})
    for i, hp in enumerate([2500, 3200, 2000]):
        sound(f"Sounds/Doll/bone{i+1}", {"length": 0.16, "volume": 0.9, "seed": 10 + i, "layers": [
            {"wave": "noise", "volume": 0.9, "highpass": hp, "envelope": {"attack": 0.001, "decay": 0.06, "sustain": 0}},
            {"wave": "square", "freq": 900 + 150 * i, "freqEnd": 300, "length": 0.05, "volume": 0.3,
             "envelope": {"attack": 0.001, "decay": 0.05, "sustain": 0}}]})
    for i, f in enumerate([180, 150, 210]):
        sound(f"Sounds/Doll/ouch{i+1}", {"length": 0.26, "volume": 0.8, "seed": 20 + i, "layers": [
            {"wave": "saw", "freq": f, "freqEnd": f * 0.7, "lowpass": 1400,
             "envelope": {"attack": 0.01, "decay": 0.22, "sustain": 0}},
            {"wave": "sine", "freq": f * 2, "freqEnd": f * 1.4, "volume": 0.4, "envelope": {"attack": 0.01, "decay": 0.2, "sustain": 0}}]})
    sound("Sounds/Doll/scream", {"length": 1.2, "volume": 0.7, "seed": 30, "layers": [
        {"wave": "saw", "freq": 520, "freqEnd": 260, "lowpass": 2200, "vibrato": {"freq": 7, "depth": 0.03},
         "envelope": {"attack": 0.05, "decay": 0.2, "sustain": 0.7, "release": 0.3}},
        {"wave": "sine", "freq": 1040, "freqEnd": 520, "volume": 0.3, "envelope": {"attack": 0.05, "decay": 0.2, "sustain": 0.6, "release": 0.3}}]})
    for i, f in enumerate([310, 420, 260]):
        sound(f"Sounds/Vehicles/crash{i+1}", {"length": 0.4, "volume": 0.8, "seed": 40 + i, "layers": [
            {"wave": "square", "freq": f, "freqEnd": f * 0.6, "fm": {"ratio": 1.41, "index": 0.8},
             "envelope": {"attack": 0.001, "decay": 0.35, "sustain": 0}},
            {"wave": "noise", "volume": 0.5, "lowpass": 3000, "envelope": {"attack": 0.001, "decay": 0.2, "sustain": 0}}]})
    engines = {"engine_cart": (60, "saw"), "engine_truck": (40, "saw"), "engine_bike": (80, "square"), "rocket": (0, "noise"), "bike_idle": (35, "square")}
    for name, (f, wave) in engines.items():
        layer = {"wave": wave, "volume": 0.7, "envelope": {"attack": 0.0, "decay": 0.0, "sustain": 1}}
        if wave == "noise": layer["lowpass"] = 900
        else:
            layer["freq"] = f
            layer["am"] = {"freq": 12, "depth": 0.3}
            layer["lowpass"] = 1200
        sound(f"Sounds/Vehicles/{name}", {"length": 1.0, "volume": 0.6, "loop": True, "seed": 50, "layers": [layer]})

# ---------------------------------------------------------------- particles
def particle(name, color, count, life, speed, size, gravity=0.0, angle=25, spin=0.0, loop=False, rate=0, duration=1.0,
             fade=True, shrink=False, play=False, world=True):
    ps = {"type": "ParticleSystem", "Loop": loop, "PlayOnCreate": play, "Duration": duration, "StartLifetime": life,
          "StartSpeed": speed, "StartSize": size, "StartColor": color, "StartLifetimeRandom": 0.4,
          "StartSpeedRandom": 0.5, "StartSizeRandom": 0.4, "StartSpinRandom": spin, "GravityModifier": gravity,
          "EmissionRate": rate, "ShapeAngle": angle, "SortingOrder": 40, "Sprite": "$spr:Sprites/Effects/particle",
          "UseColorOverLifetime": fade, "ColorOverLifetimeStart": "#FFFFFFFF", "ColorOverLifetimeEnd": "#FFFFFF00"}
    if shrink:
        ps["UseSizeOverLifetime"] = True
        ps["SizeOverLifetimeStart"] = 1.0
        ps["SizeOverLifetimeEnd"] = 0.2
    return ps

def make_effects():
    sprite("Sprites/Effects/particle", 0.32, 0.32, (0.16, 0.16), [{"type": "circle", "center": [0.16, 0.16], "radius": 0.15}])
    sprite("Sprites/Effects/shard", 0.24, 0.24, (0.12, 0.12), [{"type": "polygon", "points": [[0.02, 0.02], [0.22, 0.06], [0.14, 0.22]]}])
    kinds = [
        ("dust", "#C8C0B099", 30, 0.8, 1.5, 0.2, -0.05, 60, dict(shrink=False)),
        # bright and big enough to read at 1280x720 on dark walls: a bone-breaking hit (strength about 1 with the dolls'
        # BloodStrenght) sprays a hundred drops, a tear-off (strength 2 at most) a big burst
        ("Blood", "#D41A1AFF", 120, 0.8, 5.0, 0.2, 1.0, 70, {}),
        ("Crash", "#6B5A4AFF", 25, 1.2, 6.0, 0.25, 1.5, 80, dict(spin=8.0)),
        ("wheeldust", "#9C8F80AA", 40, 0.5, 2.0, 0.2, -0.05, 45, {}),
        ("FireWorks", "#FFD040FF", 60, 1.5, 8.0, 0.2, 0.3, 180, {}),
    ]
    children = []
    for name, col, count, life, speed, size, grav, ang, extra in kinds:
        ps = particle(name, col, count, life, speed, size, gravity=grav, angle=ang, **extra)
        if name == "Crash":
            ps["Sprite"] = "$spr:Sprites/Effects/shard"
        children.append({"name": name, "components": [ps, {"type": "ParticleElement", "_emissionCount": count, "_maxStrength": 2 if name == "Blood" else 5}]})
    write("Effects/Particles.json", {"name": "Particles", "components": [{"type": "ParticlesManager"}], "children": children})
    tb = particle("TearBlood", "#D41A1AFF", 0, 0.7, 4.0, 0.17, gravity=1.0, angle=12, loop=False, rate=40, duration=1.5, play=False)
    write("Effects/TearBlood.json", {"name": "TearBlood", "components": [tb]})

# ---------------------------------------------------------------- dolls
# Part layout of the standing doll (Doll2 scale). Each part's origin is its joint pivot; offsets are from the parent's
# pivot. Colliders and sprites hang from the pivot.
PARTS = [
    # name, parent, offset from parent pivot, desc, mass, collider, sprite size (w,h), sprite pivot (from bottom left),
    # limits (min,max), break force, z, sorting order. The break forces let a hard hit on a hazard level tear a limb off
    # (about a third to a half of full-power runs there lose one); the spine holds far harder, so a doll seldom comes apart at the waist.
    ("spine1", None, (0.0, 1.25), "Spine", 1.5, ("box", (0, 0.03), (0.5, 0.36)), (0.56, 0.44), (0.28, 0.19), None, None, 0.0, 10),
    ("spine2", "spine1", (0.0, 0.2), "Spine", 1.5, ("box", (0, 0.17), (0.44, 0.34)), (0.48, 0.4), (0.24, 0.03), (-25, 25), 48000, 0.0, 11),
    ("spine3", "spine2", (0.0, 0.35), "Spine", 1.5, ("box", (0, 0.22), (0.56, 0.46)), (0.62, 0.52), (0.31, 0.03), (-25, 25), 48000, 0.0, 12),
    ("head", "spine3", (0.05, 0.5), "Head", 1.2, ("sphere", (0, 0.27), 0.26), (0.6, 0.66), (0.3, 0.04), (-40, 40), 6000, -0.01, 14),
    ("armLU", "spine3", (-0.05, 0.37), "Arm", 0.6, ("capsule", (0, -0.25), (0.09, 0.56)), (0.24, 0.62), (0.12, 0.59), (-80, 180), 2700, 0.05, 4),
    ("armLL", "armLU", (0.0, -0.52), "Arm", 0.5, ("capsule", (0, -0.23), (0.08, 0.52)), (0.22, 0.58), (0.11, 0.55), (0, 145), 2400, 0.05, 3),
    ("armRU", "spine3", (0.05, 0.37), "Arm", 0.6, ("capsule", (0, -0.25), (0.09, 0.56)), (0.24, 0.62), (0.12, 0.59), (-80, 180), 2700, -0.05, 20),
    ("armRL", "armRU", (0.0, -0.52), "Arm", 0.5, ("capsule", (0, -0.23), (0.08, 0.52)), (0.22, 0.58), (0.11, 0.55), (0, 145), 2400, -0.05, 21),
    ("legLU", "spine1", (-0.06, -0.1), "Leg", 1.0, ("capsule", (0, -0.27), (0.12, 0.62)), (0.3, 0.66), (0.15, 0.62), (-40, 130), 3300, 0.05, 6),
    ("legLL", "legLU", (0.0, -0.55), "Leg", 0.8, ("capsule", (0, -0.24), (0.1, 0.56)), (0.26, 0.6), (0.13, 0.57), (-135, 0), 3000, 0.05, 5),
    ("footL", "legLL", (0.0, -0.5), "Leg", 0.4, ("box", (0.08, -0.05), (0.36, 0.12)), (0.42, 0.18), (0.13, 0.12), (-35, 35), 2400, 0.05, 5),
    ("legRU", "spine1", (0.06, -0.1), "Leg", 1.0, ("capsule", (0, -0.27), (0.12, 0.62)), (0.3, 0.66), (0.15, 0.62), (-40, 130), 3300, -0.05, 16),
    ("legRL", "legRU", (0.0, -0.55), "Leg", 0.8, ("capsule", (0, -0.24), (0.1, 0.56)), (0.26, 0.6), (0.13, 0.57), (-135, 0), 3000, -0.05, 17),
    ("footR", "legRL", (0.0, -0.5), "Leg", 0.4, ("box", (0.08, -0.05), (0.36, 0.12)), (0.42, 0.18), (0.13, 0.12), (-35, 35), 2400, -0.05, 17),
]
PART = {p[0]: p for p in PARTS}
ORDER = ["spine1", "spine2", "spine3", "head", "armLU", "armLL", "armRU", "armRL", "legLU", "legLL", "footL", "legRU", "legRL", "footR"]

DOLLS = [
    # name, price, case, skin, dark, bone colour, multipliers, tear blood, head height
    ("Simple", 0, "Doll2", "#F2C41C", "#202020", "#F4F1E6", {}, True),
    ("Shorty", 60, "Doll1", "#F08A24", "#1E1E1E", "#F4F1E6", {"head": 2.0, "armLU": 0.5, "armLL": 0.5, "armRU": 0.5, "armRL": 0.5}, True),
    ("Crash Dummy", 450, "Doll2", "#E9D54A", "#151515", "#F4F1E6", {}, False),
    ("Beanpole", 1200, "Doll3", "#7FC4E8", "#1C2A33", "#F4F1E6", {"spine1": 1.5}, True),
    ("Skeleton Rider", 9999, "Doll3", "#2A2A2E", "#0C0C0C", "#FFFFFF", {"head": 1.5}, True),
]
HEAD_H = {"Doll1": 2.075, "Doll2": 2.3, "Doll3": 2.6}
# The EJECT shove on the pelvis for a doll of the standard size; it grows with the doll's mass (the scale squared), so
# every doll leaves its vehicle at the same speed: high enough that landing from the throw breaks a bone or two, not so
# high that a light doll flies for seconds.
EJECT_FORCE = (960, 4000)

def scale_of(case):
    return HEAD_H[case] / 2.3

def standing_pivots(s):
    """World pivots of the standing doll with its root at the origin."""
    w = {}
    for name in ORDER:
        p = PART[name]
        off = (p[2][0] * s, p[2][1] * s)
        if p[1] is None:
            w[name] = off
        else:
            w[name] = (w[p[1]][0] + off[0], w[p[1]][1] + off[1])
    return w

def part_sprites(doll, s, skin, dark, bone):
    base = f"Sprites/Dolls/{doll}/"
    for name in ORDER:
        p = PART[name]
        (sw, sh), (px_, py_) = p[6], p[7]
        sw, sh, px_, py_ = sw * s, sh * s, px_ * s, py_ * s
        shapes = []
        if name == "head":
            r = 0.27 * s
            cx, cy = sw / 2, py_ + 0.27 * s
            shapes.append({"type": "circle", "center": [cx, cy], "radius": r, "fill": skin, "outline": dark, "outlineWidth": 0.02})
            shapes += target(cx - 0.02 * s, cy + 0.02 * s, 0.1 * s)
            shapes.append({"type": "rect", "x": cx + 0.12 * s, "y": cy + 0.02 * s, "width": 0.1 * s, "height": 0.05 * s, "fill": dark})
        elif name in ("spine1", "spine2", "spine3"):
            c = p[5]
            bw, bh = c[2][0] * s, c[2][1] * s
            x0, y0 = px_ + c[1][0] * s - bw / 2, py_ + c[1][1] * s - bh / 2
            shapes.append({"type": "roundrect", "x": x0, "y": y0, "width": bw, "height": bh, "radius": 0.07 * s, "fill": skin, "outline": dark, "outlineWidth": 0.02})
            if name == "spine3":
                shapes += target(x0 + bw * 0.55, y0 + bh * 0.55, 0.09 * s)
            if name == "spine1":
                shapes.append({"type": "rect", "x": x0, "y": y0 + bh * 0.55, "width": bw, "height": 0.05 * s, "fill": dark})
                shapes += target(x0 + bw * 0.5, y0 + bh * 0.3, 0.07 * s)
        elif name.startswith("foot"):
            shapes.append({"type": "roundrect", "x": px_ - 0.1 * s, "y": 0.01, "width": 0.38 * s, "height": 0.14 * s, "radius": 0.05 * s, "fill": dark})
        else:
            c = p[5]
            r, h = c[2][0] * s, c[2][1] * s
            cx = px_
            top = py_ - 0.02 * s
            bottom = top - (h - 2 * r) - 0.02
            shapes.append({"type": "capsule", "from": [cx, top], "to": [cx, max(r, bottom)], "radius": r + 0.015, "fill": skin, "outline": dark, "outlineWidth": 0.018})
            shapes.append({"type": "circle", "center": [cx, py_ - 0.01], "radius": r * 0.55, "fill": dark})
        sprite(base + name, sw, sh, (px_, py_), shapes)
        if name != "spine1":
            # the bone: a shaft with knobs, shown in the part's middle during a break
            if name == "head":
                cx, cy = sw / 2, py_ + 0.27 * s
                bshapes = [{"type": "circle", "center": [cx, cy + 0.02 * s], "radius": 0.2 * s, "fill": bone, "outline": "#8C8670", "outlineWidth": 0.012},
                           {"type": "circle", "center": [cx + 0.07 * s, cy + 0.05 * s], "radius": 0.045 * s, "fill": "#3A3A3A"},
                           {"type": "rect", "x": cx - 0.06 * s, "y": cy - 0.16 * s, "width": 0.14 * s, "height": 0.06 * s, "fill": bone}]
            else:
                c = p[5]
                cx, cy = px_ + c[1][0] * s, py_ + c[1][1] * s
                if c[0] == "box":
                    half = max(c[2][0], c[2][1]) * 0.36 * s
                    horizontal = c[2][0] > c[2][1]
                else:
                    half, horizontal = c[2][1] * 0.36 * s, False
                a = (cx - half, cy) if horizontal else (cx, cy - half)
                b = (cx + half, cy) if horizontal else (cx, cy + half)
                k = 0.035 * s
                bshapes = [{"type": "capsule", "from": list(a), "to": list(b), "radius": 0.022 * s, "fill": bone, "outline": "#8C8670", "outlineWidth": 0.008}]
                for e in (a, b):
                    d = (k, 0) if not horizontal else (0, k)
                    bshapes.append({"type": "circle", "center": [e[0] - d[0], e[1] - d[1]], "radius": k, "fill": bone})
                    bshapes.append({"type": "circle", "center": [e[0] + d[0], e[1] + d[1]], "radius": k, "fill": bone})
            sprite(base + name + "_bone", sw, sh, (px_, py_), bshapes)
    sprite(base + "arrow", 0.6, 0.24, (0.58, 0.12), [
        {"type": "rect", "x": 0.02, "y": 0.09, "width": 0.4, "height": 0.06, "fill": "#E43B2C"},
        {"type": "polygon", "points": [[0.38, 0.0], [0.6, 0.12], [0.38, 0.24]], "fill": "#E43B2C"}])

def sound_child(name, clips, volume=1.0):
    return {"name": name, "components": [
        {"type": "AudioSource", "volume": volume},
        {"type": "RandomAudio", "Clips": ["$snd:" + c for c in clips]}]}

def make_doll(doll, price, case, skin, dark, bone, mults, tear):
    s = scale_of(case)
    part_sprites(doll, s, skin, dark, bone)
    pivots = standing_pivots(s)
    hits = ["Sounds/Doll/hit1", "Sounds/Doll/hit2", "Sounds/Doll/hit3"]
    bones = ["Sounds/Doll/bone1", "Sounds/Doll/bone2", "Sounds/Doll/bone3"]
    nodes = {}
    for name in ORDER:
        p = PART[name]
        parent = p[1]
        local = (pivots[name][0] - (pivots[parent][0] if parent else 0), pivots[name][1] - (pivots[parent][1] if parent else 0))
        z = p[10] - (PART[parent][10] if parent else 0)
        comps = [{"type": "Body", "mass": r4(p[4] * 0.8 * s ** 2), "isKinematic": True, "interpolate": True, "angularDrag": 0.4}]
        c = p[5]
        if c[0] == "box":
            comps.append({"type": "BoxCollider", "center": v3(c[1][0] * s, c[1][1] * s), "size": v3(c[2][0] * s, c[2][1] * s, 1)})
        elif c[0] == "sphere":
            comps.append({"type": "SphereCollider", "center": v3(c[1][0] * s, c[1][1] * s), "radius": r4(c[2] * s)})
        else:
            comps.append({"type": "CapsuleCollider", "center": v3(c[1][0] * s, c[1][1] * s), "radius": r4(c[2][0] * s), "height": r4(c[2][1] * s), "direction": 1})
        comps.append({"type": "SpriteRenderer", "Sprite": f"$spr:Sprites/Dolls/{doll}/{name}", "SortingOrder": p[11]})
        if parent is not None:
            lim = p[8]
            comps.append({"type": "HingeJoint", "connectedBody": "#" + path_of(parent), "anchor": [0, 0, 0], "axis": [0, 0, 1],
                          "useSpring": True, "spring": {"spring": 12 if name != "head" else 25, "damper": 1.5, "targetPosition": 0},
                          "useLimits": True, "limits": {"min": lim[0], "max": lim[1]},
                          "breakForce": p[9], "breakTorque": p[9] * 0.6})
        dp = {"type": "DollPart", "_desc": p[3], "_damageMultiplier": mults.get(name, 1.0),
              "_bodyHit": "#" + path_of(name) + "/hitSound", "_boneBreak": "#" + path_of(name) + "/boneSound"}
        if name != "spine1":
            dp["_bone"] = "#" + path_of(name) + "/bone"
        comps.append(dp)
        comps.append({"type": "DontGoThroughThings", "layerMask": 1, "skinWidth": 0.1})
        children = []
        if name != "spine1":
            children.append({"name": "bone", "components": [{"type": "SpriteRenderer", "Sprite": f"$spr:Sprites/Dolls/{doll}/{name}_bone", "SortingOrder": p[11] + 1, "Color": bone}]})
        children.append(sound_child("hitSound", hits, 0.8))
        children.append(sound_child("boneSound", bones, 0.9))
        nodes[name] = {"name": name, "layer": 9, "pos": v3(local[0], local[1], z), "components": comps, "children": children}
    # nest the parts
    for name in reversed(ORDER):
        parent = PART[name][1]
        if parent is not None:
            nodes[parent]["children"].append(nodes[name])
    # the part children list grew in reverse: keep the bone and sounds first, then the sub-parts in order
    for name in ORDER:
        ch = nodes[name]["children"]
        own = [c for c in ch if c["name"] in ("bone", "hitSound", "boneSound")]
        subs = [c for c in ch if c["name"] not in ("bone", "hitSound", "boneSound")]
        subs.sort(key=lambda c: ORDER.index(c["name"]))
        nodes[name]["children"] = own + subs
    holders = ["#" + path_of("armLL") + "/holderL", "#" + path_of("armRL") + "/holderR", "#" + path_of("footL") + "/holderFL", "#" + path_of("footR") + "/holderFR"]
    def add_holder(part, name, pos):
        nodes[part]["children"].insert(0, {"name": name, "pos": v3(pos[0] * s, pos[1] * s)})
    add_holder("armLL", "holderL", (0, -0.5))
    add_holder("armRL", "holderR", (0, -0.5))
    add_holder("footL", "holderFL", (0.1, -0.06))
    add_holder("footR", "holderFR", (0.1, -0.06))
    doll_fields = {"type": "Doll", "_price": price, "dollCase": case, "ArrowStart": "#arrow/tail", "ArrowEnd": "#arrow",
                   "Holders": holders, "HoldersBreakForce": 700, "ScreamSound": "#scream", "ScreamSoundMinPitch": 0.75,
                   "ScreamSoundMaxPitch": 1, "OuchSound": "#ouch", "BloodParticlesName": "Blood", "BloodStrenght": 150,
                   "DamageColor": [1, 0.5, 0.5, 1], "MinForce": 30, "MaxForce": 150, "MinDamage": 10, "DamageToBrake": 20,
                   "HitBlinkTime": 0.5, "HitFadeTime": 2, "BonesToSlowmo": ["Head", "Spine"], "EjectForce": [round(EJECT_FORCE[0] * s ** 2), round(EJECT_FORCE[1] * s ** 2)], "AirScore": 50, "FlipScore": 150,
                   "IsUseBehaviour": True, "IsUseSlowMo": True, "isSlow": True}
    if tear:
        doll_fields["TearBloodPrefab"] = "@Effects/TearBlood"
    root = {"name": doll, "layer": 9, "components": [doll_fields], "children": [
        {"name": "scream", "components": [{"type": "AudioSource", "clip": "$snd:Sounds/Doll/scream", "volume": 0.8}]},
        sound_child("ouch", ["Sounds/Doll/ouch1", "Sounds/Doll/ouch2", "Sounds/Doll/ouch3"], 0.9),
        {"name": "arrow", "pos": v3(0.2, 1.3 * s, -0.2), "components": [{"type": "SpriteRenderer", "Sprite": f"$spr:Sprites/Dolls/{doll}/arrow", "SortingOrder": 30}],
         "children": [{"name": "tail", "pos": [-1, 0, 0]}]},
        nodes["spine1"]]}
    write(f"DollsRenew/{doll}.json", root)

def path_of(name):
    chain = []
    n = name
    while n is not None:
        chain.append(n)
        n = PART[n][1]
    return "/".join(reversed(chain))

# ---------------------------------------------------------------- poses
def pose_from_angles(s, root_pos, pelvis, angles, arrow=None):
    """World placement from the pelvis position and each part's world angle (degrees)."""
    pos = {"spine1": pelvis}
    for name in ORDER[1:]:
        p = PART[name]
        parent = p[1]
        off = rot((p[2][0] * s, p[2][1] * s), angles.get(parent, 0.0))
        pos[name] = (pos[parent][0] + off[0], pos[parent][1] + off[1])
    names, positions, angs = [], [], []
    if arrow is not None:
        names.append("arrow")
        positions.append(v3(arrow[0], arrow[1]))
        angs.append(r4(arrow[2]))
    for name in ORDER:
        names.append(name)
        positions.append(v3(pos[name][0], pos[name][1]))
        angs.append(r4(angles.get(name, 0.0)))
    return {"_position": v3(root_pos[0], root_pos[1]), "_angle": 0, "_names": names, "_positions": positions, "_angles": angs}

SIT = {"spine1": 0, "spine2": 0, "spine3": 0, "head": 0, "armLU": 55, "armLL": 95, "armRU": 60, "armRL": 100,
       "legLU": 85, "legLL": -5, "footL": 0, "legRU": 90, "legRL": 0, "footR": 0}

def sit_angles(lean=0, hip=88, knee=-88, shoulder=55, elbow=40):
    a = {"spine1": lean, "spine2": lean, "spine3": lean, "head": lean}
    a["legLU"] = lean + hip - 4; a["legLL"] = a["legLU"] + knee + 4; a["footL"] = 0
    a["legRU"] = lean + hip; a["legRL"] = a["legRU"] + knee; a["footR"] = 0
    a["armLU"] = lean + shoulder - 6; a["armLL"] = a["armLU"] + elbow
    a["armRU"] = lean + shoulder; a["armRL"] = a["armRU"] + elbow
    return a

def write_pose(folder, name, pose):
    write(f"PosesRenew/{folder}/{name}.pose.json", pose)

def make_poses():
    s = 1.0
    # the arrow tip sits inside the pelvis, pointing forward and up
    def arrow_at(pelvis, deg=35):
        return (pelvis[0] + 0.02, pelvis[1] + 0.05, deg)
    # no vehicle: standing on the floor at the start spot, doll root at the origin
    stand = {n: 0 for n in ORDER}
    pel = (0.0, 1.25)
    write_pose("NoVehicle", "0 Stand", pose_from_angles(s, (0, 0), pel, stand, arrow_at(pel, 50)))
    crouch = {"spine1": 10, "spine2": 15, "spine3": 20, "head": 10, "armLU": 40, "armLL": 90, "armRU": 45, "armRL": 95,
              "legLU": 70, "legLL": -40, "footL": 0, "legRU": 75, "legRL": -35, "footR": 0}
    pel = (0.0, 0.95)
    write_pose("NoVehicle", "1 Crouch", pose_from_angles(s, (0, 0), pel, crouch, arrow_at(pel, 45)))
    dive = {"spine1": -60, "spine2": -60, "spine3": -60, "head": -55, "armLU": -150, "armLL": -150, "armRU": -145, "armRL": -145,
            "legLU": -60, "legLL": -60, "footL": -60, "legRU": -60, "legRL": -60, "footR": -60}
    write_pose("NoVehicle", "2 Dive", pose_from_angles(s, (0, 0), (0.0, 1.2), dive, None))
    for v in VEHICLES:
        if v["name"] == "None":
            continue
        for i, (pname, pelvis, angles, arrow_deg) in enumerate(v["poses"]):
            root = v.get("pose_root", {}).get(pname, (pelvis[0], pelvis[1] - 1.25))
            write_pose(v["name"], f"{i} {pname}", pose_from_angles(s, root, pelvis, angles, arrow_at(pelvis, arrow_deg)))

# ---------------------------------------------------------------- vehicles
def box_part(name, pos, size, mass, color, sprite_rel, joint_to=None, break_force=None, sorting=0, crash=True, kinematic=True,
             part=True, extra_children=None, shape="roundrect", layer=10):
    comps = [{"type": "Body", "mass": mass, "isKinematic": kinematic, "angularDrag": 0.2},
             {"type": "BoxCollider", "size": v3(size[0], size[1], 1)},
             {"type": "SpriteRenderer", "Sprite": "$spr:" + sprite_rel, "SortingOrder": sorting}]
    if joint_to is not None:
        comps.append({"type": "FixedJoint", "connectedBody": "#" + joint_to, "breakForce": break_force, "breakTorque": break_force * 3})
    if part:
        vp = {"type": "VehiclePart"}
        if crash:
            vp["_crashAudio"] = "#" + name + "/crash"
        comps.append(vp)
    children = []
    if part and crash:
        children.append(sound_child("crash", ["Sounds/Vehicles/crash1", "Sounds/Vehicles/crash2", "Sounds/Vehicles/crash3"], 0.9))
    children += extra_children or []
    return {"name": name, "layer": layer, "pos": v3(pos[0], pos[1]), "components": comps, "children": children}

def wheel(name, pos, radius, mass, coef, joint_to, vname, break_force=160000, sorting=4, friction=1.2, brake=(4000, 200)):
    sharp = f"$spr:Sprites/Vehicles/wheel_{int(radius*100)}"
    blur = f"$spr:Sprites/Vehicles/wheel_{int(radius*100)}_blur"
    comps = [{"type": "Body", "mass": mass, "isKinematic": True, "angularDrag": 1.5, "maxAngularSpeed": 40},
             {"type": "SphereCollider", "radius": radius, "friction": friction},
             {"type": "HingeJoint", "connectedBody": "#" + joint_to, "anchor": [0, 0, 0], "axis": [0, 0, 1], "useSpring": False,
              "spring": {"spring": brake[0], "damper": brake[1], "targetPosition": 0}, "breakForce": break_force, "breakTorque": break_force * 3},
             {"type": "VehicleWheel", "_torqueCoefficient": coef, "_normal": "#" + name + "/sharp", "_blured": "#" + name + "/blur",
              "_particleName": "wheeldust", "_blurSpeed": 10}]
    return {"name": name, "layer": 10, "pos": v3(pos[0], pos[1], -0.1), "components": comps, "children": [
        {"name": "sharp", "components": [{"type": "SpriteRenderer", "Sprite": sharp, "SortingOrder": sorting}]},
        {"name": "blur", "components": [{"type": "SpriteRenderer", "Sprite": blur, "SortingOrder": sorting + 1}]}]}

def wheel_sprites(radius):
    d = radius * 2 + 0.04
    c = d / 2
    base = f"Sprites/Vehicles/wheel_{int(radius*100)}"
    spokes = []
    for k in range(3):
        a = math.radians(60 * k)
        spokes.append({"type": "capsule", "from": [c - math.cos(a) * radius * 0.55, c - math.sin(a) * radius * 0.55],
                       "to": [c + math.cos(a) * radius * 0.55, c + math.sin(a) * radius * 0.55], "radius": radius * 0.07, "fill": "#B9BEC4"})
    sprite(base, d, d, (c, c), [{"type": "circle", "center": [c, c], "radius": radius, "fill": "#1D1D1F"},
                                 {"type": "circle", "center": [c, c], "radius": radius * 0.62, "fill": "#8E959C"}] + spokes +
           [{"type": "circle", "center": [c, c], "radius": radius * 0.15, "fill": "#3C4045"}])
    sprite(base + "_blur", d, d, (c, c), [{"type": "circle", "center": [c, c], "radius": radius, "fill": "#2A2A2CE0"},
                                          {"type": "circle", "center": [c, c], "radius": radius * 0.62, "fill": "#9AA0A6A0"},
                                          {"type": "circle", "center": [c, c], "radius": radius * 0.15, "fill": "#3C4045"}])

def part_sprite(rel, size, color, dark="#1A1A1A", radius=0.08, stripe=None):
    w, h = size
    shapes = [{"type": "roundrect", "x": 0.01, "y": 0.01, "width": w - 0.02, "height": h - 0.02, "radius": min(radius, h / 2 - 0.02), "fill": color, "outline": dark, "outlineWidth": 0.025}]
    if stripe:
        shapes.append({"type": "rect", "x": 0.06, "y": h * 0.45, "width": w - 0.12, "height": h * 0.14, "fill": stripe})
    sprite(rel, w, h, (w / 2, h / 2), shapes)

def engine_child(clip, pitch_max=5):
    return {"name": "engine", "components": [{"type": "AudioSource", "clip": "$snd:" + clip, "loop": True, "playOnCreate": True, "volume": 0.45},
                                             {"type": "EngineAudio", "Pitch": 1, "MaxPitch": pitch_max}]}

def flame_child(name, color, rate=40):
    ps = particle(name, color, 0, 0.3, 3.0, 0.3, gravity=-0.1, angle=12, loop=True, rate=rate, duration=1, play=True)
    return {"name": name, "active": False, "rotZ": 90, "components": [ps]}

VEHICLES = []
# a gentler pull and a top speed of about 11 m/s: 2 s of GAS ride 11 to 13 m with the front wheel near the road
BIKE_COEF = 0.042
BIKE_SPEED = 16
BIKE_FORK_MASS = 1.5
BIKE_FRAME_MASS = 40
# the engine block sits low and a little behind the middle: the rider's launch does not tip the bike onto its front
# wheel and lift the driven one off the road, and the pull does not loop it over
BIKE_COM = (-0.3, -0.9)
BIKE_GRIP = 2.0
# a heavy rear wheel: its brake holds the bike and rider to a stop within 2 s of STOP, and GAS pulls without a tall wheelie
BIKE_REAR_WHEEL_MASS = 6.0
# driven by hand the rider grips as hard as on the other rides: GAS does not sweep them off the seat to lie flat
# behind the handlebars
BIKE_HOLD_MULTIPLE = 4
TRUCK_COM_Y = -0.7
# a gentler pull and a top speed of about 8 m/s: 2 s of GAS drive the truck 12 to 13 m on its four wheels, not on its
# tail, short of every level's first hazard, and STOP holds it there
TRUCK_COEF = 0.025
TRUCK_SPEED = 7
TRUCK_FRONT_BRAKE = (0, 15)
LIGHT_FRONT_BRAKE = (0, 1.5)
CART_COEF = 0.5
# the Cart's weight sits low, so its wheels' pull does not stand it on its tail; heavier wheels brake it harder on
# STOP; and a top speed of about 7 m/s drives it 13 m in 2 s of GAS, short of the first hazard of a level
CART_COM = (0.0, -0.6)
CART_WHEEL_MASS = 3.0
CART_SPEED = 10

def make_vehicles():
    for r in (0.35, 0.45, 0.7):
        wheel_sprites(r)
    # None: stands for no vehicle, never made
    write("VehiclesRenew/None.json", {"name": "None", "layer": 10, "components": [{"type": "Vehicle", "_price": 0}]})

    # Cart: chassis, breakable seat and bumper, 2 driven wheels
    part_sprite("Sprites/Vehicles/Cart/chassis", (3.0, 0.4), "#D8452E", stripe="#F6E7C8")
    part_sprite("Sprites/Vehicles/Cart/seat", (0.8, 0.28), "#3A4A8C")
    part_sprite("Sprites/Vehicles/Cart/bumper", (0.3, 0.6), "#B0B4BA")
    chassis = box_part("chassis", (0, 0.75), (3.0, 0.4), 20, "#D8452E", "Sprites/Vehicles/Cart/chassis", sorting=2,
                       extra_children=[engine_child("Sounds/Vehicles/engine_cart"), {"name": "com", "pos": list(CART_COM) + [0]}])
    chassis["components"].append({"type": "CenterOfMassSetter", "_center": "#chassis/com"})
    seat = box_part("seat", (-0.55, 1.09), (0.8, 0.28), 2, "#3A4A8C", "Sprites/Vehicles/Cart/seat", joint_to="chassis", break_force=30000, sorting=3)
    bumper = box_part("bumper", (1.62, 0.75), (0.3, 0.6), 2, "#B0B4BA", "Sprites/Vehicles/Cart/bumper", joint_to="chassis", break_force=20000, sorting=3)
    wr = wheel("wheelR", (-1.05, 0.45), 0.45, CART_WHEEL_MASS, CART_COEF, "chassis", "Cart")
    wf = wheel("wheelF", (1.05, 0.45), 0.45, CART_WHEEL_MASS, CART_COEF, "chassis", "Cart", brake=LIGHT_FRONT_BRAKE)
    cart = {"name": "Cart", "layer": 10, "components": [
        {"type": "Vehicle", "_price": 40, "_speed": CART_SPEED, "_maxTorque": 20, "holdMultiple": 4, "_addDollHoldersBreakForce": 100, "_dollPoseStrength": 1,
         "_crashParticleName": "Crash", "_engineAudio": "#chassis/engine"}, {"type": "VehicleToStart"}],
        "children": [chassis, seat, bumper, wr, wf]}
    write("VehiclesRenew/Cart.json", cart)
    # pelvis above the seat top (1.23), legs into the footwell
    VEHICLES.append({"name": "Cart", "poses": [
        ("Sit", (-0.51, 1.42), sit_angles(), 8),
        ("Stand", (-0.45, 2.37), {**{n: 0 for n in ORDER}, "armLU": 40, "armLL": 60, "armRU": 45, "armRL": 60}, 40)],
        "pose_root": {"Sit": (-1.51, 2.93)}})

    # Rocket Sled: skids, a thrust body, flame
    part_sprite("Sprites/Vehicles/Rocket Sled/deck", (3.4, 0.3), "#6E7B86", stripe="#E8C547")
    part_sprite("Sprites/Vehicles/Rocket Sled/rocket", (1.2, 0.5), "#C9CDD2", stripe="#D0382B", radius=0.2)
    part_sprite("Sprites/Vehicles/Rocket Sled/skid", (3.6, 0.12), "#2B2F33")
    deck = box_part("deck", (0, 0.45), (3.4, 0.3), 18, "", "Sprites/Vehicles/Rocket Sled/deck", sorting=2)
    skid = box_part("skid", (0, 0.12), (3.6, 0.12), 2, "", "Sprites/Vehicles/Rocket Sled/skid", joint_to="deck", break_force=40000, sorting=1)
    skid["components"][1]["friction"] = 0.08
    rocket = box_part("rocket", (-1.2, 0.85), (1.2, 0.5), 8, "", "Sprites/Vehicles/Rocket Sled/rocket", joint_to="deck", break_force=25000, sorting=3,
                      extra_children=[{"name": "roar", "components": [{"type": "AudioSource", "clip": "$snd:Sounds/Vehicles/rocket", "loop": True, "playOnCreate": True, "volume": 0.5},
                                                                       {"type": "EngineAudio", "Pitch": 0.6, "MaxPitch": 2}]},
                                      dict(flame_child("flame", "#FF8A1E"), pos=[-0.7, 0, 0.05])])
    sled = {"name": "Rocket Sled", "layer": 10, "components": [
        {"type": "Vehicle", "_price": 350, "_speed": 18, "_maxTorque": 20, "holdMultiple": 4, "_addDollHoldersBreakForce": 150, "_dollPoseStrength": 2,
         "_moveBody": "#rocket", "_moveBodyForce": [400, 0], "_moveBodyAudio": "#rocket/roar", "fxVehicle": "#rocket/flame",
         "_crashParticleName": "Crash"}, {"type": "VehicleToStart"}],
        "children": [deck, skid, rocket]}
    write("VehiclesRenew/Rocket Sled.json", sled)
    lie = {"spine1": -80, "spine2": -80, "spine3": -80, "head": -70, "armLU": -150, "armLL": -170, "armRU": -145, "armRL": -165,
           "legLU": -85, "legLL": -85, "footL": -85, "legRU": -80, "legRL": -80, "footR": -80}
    kneel = {"spine1": 10, "spine2": 10, "spine3": 15, "head": 5, "armLU": 60, "armLL": 70, "armRU": 65, "armRL": 75,
             "legLU": 90, "legLL": -80, "footL": -80, "legRU": 95, "legRL": -75, "footR": -75}
    VEHICLES.append({"name": "Rocket Sled", "poses": [("Lie", (0.2, 0.86), lie, 10), ("Kneel", (0.3, 1.42), kneel, 30)]})

    # Monster Truck: heavy chassis, roll bar and fenders, 4 big wheels, a push at the start
    part_sprite("Sprites/Vehicles/Monster Truck/chassis", (3.6, 0.7), "#2E8B57", stripe="#F2F2F2")
    part_sprite("Sprites/Vehicles/Monster Truck/rollbar", (0.16, 1.3), "#D9D9D9")
    part_sprite("Sprites/Vehicles/Monster Truck/fender", (1.6, 0.22), "#1F5F3B")
    chassis = box_part("chassis", (0, 1.6), (3.6, 0.7), 18, "", "Sprites/Vehicles/Monster Truck/chassis", sorting=2,
                       extra_children=[engine_child("Sounds/Vehicles/engine_truck"), {"name": "com", "pos": [0, TRUCK_COM_Y, 0]}])
    chassis["components"].append({"type": "CenterOfMassSetter", "_center": "#chassis/com"})
    rollbar = box_part("rollbar", (-1.5, 2.55), (0.16, 1.3), 2, "", "Sprites/Vehicles/Monster Truck/rollbar", joint_to="chassis", break_force=30000, sorting=1)
    fenderF = box_part("fenderF", (1.15, 2.0), (1.6, 0.22), 2, "", "Sprites/Vehicles/Monster Truck/fender", joint_to="chassis", break_force=25000, sorting=6)
    fenderR = box_part("fenderR", (-1.15, 2.0), (1.6, 0.22), 2, "", "Sprites/Vehicles/Monster Truck/fender", joint_to="chassis", break_force=25000, sorting=6)
    wheels = [wheel("wheelRL", (-1.15, 0.7), 0.7, 4, TRUCK_COEF, "chassis", "Monster Truck", sorting=4),
              wheel("wheelRR", (-1.15, 0.7), 0.7, 4, TRUCK_COEF, "chassis", "Monster Truck", sorting=4),
              wheel("wheelFL", (1.15, 0.7), 0.7, 4, 0.0, "chassis", "Monster Truck", sorting=4, brake=TRUCK_FRONT_BRAKE),
              wheel("wheelFR", (1.15, 0.7), 0.7, 4, 0.0, "chassis", "Monster Truck", sorting=4, brake=TRUCK_FRONT_BRAKE)]
    truck = {"name": "Monster Truck", "layer": 10, "components": [
        {"type": "Vehicle", "_price": 1500, "_speed": TRUCK_SPEED, "_maxTorque": 20, "holdMultiple": 4, "_addDollHoldersBreakForce": 200, "_dollPoseStrength": 1,
         "_pushBody": "#chassis", "_pushBodyForce": [1000, 0], "_crashParticleName": "Crash", "_engineAudio": "#chassis/engine"},
        {"type": "VehicleToStart"}], "children": [chassis, rollbar, fenderF, fenderR] + wheels}
    write("VehiclesRenew/Monster Truck.json", truck)
    VEHICLES.append({"name": "Monster Truck", "poses": [
        ("Sit", (-0.4, 2.32), sit_angles(hip=80, knee=-70, shoulder=60, elbow=30), 35),
        ("Roof", (0.4, 3.2), {**{n: 0 for n in ORDER}, "armLU": 150, "armLL": 170, "armRU": 160, "armRL": 175}, 45)],
        "pose_root": {"Sit": (-1.01, 4.06)}})

    # Hell Bike: 2 wheels, rear driven, idle rumble on the root, exhaust flames
    part_sprite("Sprites/Vehicles/Hell Bike/frame", (2.2, 0.36), "#1C1C1C", stripe="#C4161C")
    part_sprite("Sprites/Vehicles/Hell Bike/tank", (0.7, 0.34), "#C4161C", radius=0.15)
    part_sprite("Sprites/Vehicles/Hell Bike/fork", (0.14, 1.0), "#9DA3A8")
    frame = box_part("frame", (0, 0.95), (2.2, 0.36), BIKE_FRAME_MASS, "", "Sprites/Vehicles/Hell Bike/frame", sorting=2,
                     extra_children=[engine_child("Sounds/Vehicles/engine_bike"), dict(flame_child("exhaust", "#FF4A1A", 30), pos=[-1.2, -0.1, 0.05]),
                                     {"name": "com", "pos": list(BIKE_COM) + [0]}])
    frame["components"].append({"type": "CenterOfMassSetter", "_center": "#frame/com"})
    tank = box_part("tank", (0.35, 1.28), (0.7, 0.34), 1.5, "", "Sprites/Vehicles/Hell Bike/tank", joint_to="frame", break_force=40000, sorting=3)
    fork = box_part("fork", (0.95, 1.1), (0.14, 1.0), BIKE_FORK_MASS, "", "Sprites/Vehicles/Hell Bike/fork", joint_to="frame", break_force=90000, sorting=1)
    bike = {"name": "Hell Bike", "layer": 10, "components": [
        {"type": "Vehicle", "_price": 9999, "_speed": BIKE_SPEED, "_maxTorque": 20, "holdMultiple": BIKE_HOLD_MULTIPLE, "_addDollHoldersBreakForce": 300, "_dollPoseStrength": 1.5,
         "_crashParticleName": "Crash", "_engineAudio": "#frame/engine", "fxVehicle": "#frame/exhaust"},
        {"type": "VehicleToStart"}, {"type": "AudioSource", "clip": "$snd:Sounds/Vehicles/bike_idle", "loop": True, "volume": 0.25}],
        "children": [frame, tank, fork, wheel("wheelR", (-0.95, 0.45), 0.45, BIKE_REAR_WHEEL_MASS, BIKE_COEF, "frame", "Hell Bike", friction=BIKE_GRIP),
                     wheel("wheelF", (1.0, 0.45), 0.45, 1.0, 0.0, "fork", "Hell Bike", friction=BIKE_GRIP, brake=LIGHT_FRONT_BRAKE)]}
    write("VehiclesRenew/Hell Bike.json", bike)
    VEHICLES.append({"name": "Hell Bike", "poses": [
        ("Ride", (-0.25, 1.46), sit_angles(lean=15, hip=75, knee=-85, shoulder=70, elbow=20), 35),
        ("Wheelie", (-0.45, 1.5), sit_angles(lean=-10, hip=80, knee=-80, shoulder=80, elbow=10), 50)]})

make_sounds()
make_effects()
for d in DOLLS:
    make_doll(*d)
make_vehicles()
make_poses()
print("assets written to", ROOT)

# ---------------------------------------------------------------- the sandbox scene
def make_sandbox():
    sprite("Sprites/Sandbox/white", 0.5, 0.5, (0.25, 0.25), [{"type": "rect", "x": 0, "y": 0, "width": 0.5, "height": 0.5}])
    # a soft dark border: bands of rising alpha toward the edges of a 16:9 view
    vw, vh = 3.2, 1.8
    bands = []
    for i in range(4):
        t = 0.015 * (i + 1)
        a = "#000000%02X" % (10 + i * 3)
        bands += [{"type": "rect", "x": 0, "y": 0, "width": vw, "height": t, "fill": a},
                  {"type": "rect", "x": 0, "y": vh - t, "width": vw, "height": t, "fill": a},
                  {"type": "rect", "x": 0, "y": 0, "width": t, "height": vh, "fill": a},
                  {"type": "rect", "x": vw - t, "y": 0, "width": t, "height": vh, "fill": a}]
    sprite("Sprites/Sandbox/vignette", vw, vh, (vw / 2, vh / 2), bands)
    ramp_pts = [[0, 0], [10, 0], [10, 3.2], [8.5, 3.2]]
    # ramp sprite: a wedge drawn in local units from the ramp's origin (bottom left)
    sprite("Sprites/Sandbox/ramp", 10.0, 3.2, (0.0, 0.0), [{"type": "polygon", "points": [[0, 0], [10, 0], [10, 3.2], [8.5, 3.2]], "fill": "#8E8A80"},
                                                          {"type": "polygon", "points": [[0, 0], [10, 0], [10, 0.25]], "fill": "#6E6A60"}])
    def block(name, pos, size, color, sorting=-5):
        return {"name": name, "pos": v3(pos[0], pos[1], 0.5), "scale": [r4(size[0] * 2), r4(size[1] * 2), 1], "components": [
            {"type": "BoxCollider", "size": [0.5, 0.5, 2], "friction": 0.8},
            {"type": "Ground", "_particleName": "dust", "_minForceToParticle": 26},
            {"type": "SpriteRenderer", "Sprite": "$spr:Sprites/Sandbox/white", "Color": color, "SortingOrder": sorting}]}
    floor = block("floor", (150, -1), (500, 2), "#5B5F66")
    ramp = {"name": "ramp", "pos": [9, 0, 0.5], "components": [
        {"type": "PolygonCollider", "points": ramp_pts, "depth": 1, "friction": 0.6},
        {"type": "Ground", "_particleName": "dust", "_minForceToParticle": 26},
        {"type": "SpriteRenderer", "Sprite": "$spr:Sprites/Sandbox/ramp", "SortingOrder": -4}]}
    wall = block("wall", (44, 15), (3, 30), "#7A4E3A")
    stripes = [block(f"mark{i}", (10 * i, 0.02), (0.1, 0.04), "#FFFFFF40", -3) for i in range(1, 12)]
    for s in stripes:
        s["components"] = [c for c in s["components"] if c["type"] == "SpriteRenderer"]
    camera = {"name": "Camera", "pos": [0, 3, -10], "components": [
        {"type": "Camera", "Orthographic": True, "OrthographicSize": 7, "IsMain": True, "BackgroundColor": "#9FC6E0"},
        {"type": "CameraFollow", "_isFollowTarget": True, "_time": 0.3, "_zoom": 0.1, "_vignette": "#Sandbox/Camera/vignette"}],
        "children": [{"name": "vignette", "pos": [0, 0, 9], "scale": [7.78, 7.78, 1], "components": [
            {"type": "SpriteRenderer", "Sprite": "$spr:Sprites/Sandbox/vignette", "SortingOrder": 100}]}]}
    game = {"name": "Sandbox", "components": [
        {"type": "ReplayManager"},
        {"type": "SandboxRun", "_camera": {"ref": "Sandbox/Camera", "component": "CameraFollow"}, "Power": 1, "AutoLaunchAfter": 1.0}],
        "children": [camera]}
    particles = {"template": "Effects/Particles", "name": "Particles"}
    write("Scenes/Sandbox.scene.json", [game, floor, ramp, wall] + stripes + [particles])

make_sandbox()
