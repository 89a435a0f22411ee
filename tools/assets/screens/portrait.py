"""Icons drawn from an item's own template: every sprite the template shows, placed where the template puts it, in
its own shapes and colours, fitted into the icon's square. A player sees the doll, vehicle or prop they will get."""
import json, math, os
from common import R

def _load(rel):
    with open(os.path.join(R, rel)) as f:
        return json.load(f)

def _tint(fill, tint):
    if not tint or tint.upper() in ("#FFFFFF", "#FFFFFFFF") or not fill.startswith("#"): return fill
    a = [int(fill[i:i + 2], 16) for i in range(1, len(fill), 2)]
    b = [int(tint[i:i + 2], 16) for i in range(1, len(tint), 2)]
    while len(a) < 4: a.append(255)
    while len(b) < 4: b.append(255)
    return "#" + "".join("%02X" % (x * y // 255) for x, y in zip(a, b))

# shown only in play: a bone during a break, the launch arrow
HIDDEN = ("bone", "arrow")

def _sprites(node, m, out, turns):
    """Walks the template; m is the node's 2x3 affine (metres of the node -> metres of the root)."""
    if node.get("active") is False or node.get("name") in HIDDEN: return
    px, py = (node.get("pos") or [0, 0])[:2]
    sx, sy = (node.get("scale") or [1, 1])[:2]
    a = math.radians(node.get("rotZ", 0) + turns.get(node.get("name"), 0))
    c, s = math.cos(a), math.sin(a)
    local = (c * sx, -s * sy, px, s * sx, c * sy, py)
    m = (m[0] * local[0] + m[1] * local[3], m[0] * local[1] + m[1] * local[4], m[0] * local[2] + m[1] * local[5] + m[2],
         m[3] * local[0] + m[4] * local[3], m[3] * local[1] + m[4] * local[4], m[3] * local[2] + m[4] * local[5] + m[5])
    for comp in node.get("components", []):
        if comp.get("type") == "SpriteRenderer" and comp.get("Sprite", "").startswith("$spr:"):
            out.append((comp.get("SortingOrder", 0), len(out), m, comp["Sprite"][5:], comp.get("Color")))
    for ch in node.get("children", []):
        _sprites(ch, m, out, turns)

def _placed(template, turns):
    """The template's shapes in root metres, back to front."""
    found = []
    _sprites(template, (1, 0, 0, 0, 1, 0), found, turns)
    shapes = []
    for _, _, m, rel, tint in sorted(found, key=lambda f: (f[0], f[1])):
        spr = _load(rel + ".shape.json")
        ppu, w, h = spr.get("pixelsPerUnit", 100), spr["width"], spr["height"]
        ox, oy = spr.get("pivot", [0.5, 0.5])[0] * w, spr.get("pivot", [0.5, 0.5])[1] * h
        k = math.sqrt(abs(m[0] * m[4] - m[1] * m[3])) / ppu
        ang = math.degrees(math.atan2(m[3], m[0]))
        def P(p):
            x, y = (p[0] - ox) / ppu, (p[1] - oy) / ppu
            return [m[0] * x + m[1] * y + m[2], m[3] * x + m[4] * y + m[5]]
        for sh in spr["shapes"]:
            d = dict(sh)
            d["fill"] = _tint(d.get("fill", "#FFFFFF"), tint)
            if "outline" in d: d["outline"] = _tint(d["outline"], tint)
            if "outlineWidth" in d: d["outlineWidth"] = d["outlineWidth"] * k
            t = d["type"]
            if t == "circle":
                d["center"] = P(d["center"]); d["radius"] *= k
            elif t == "capsule":
                d["from"], d["to"] = P(d["from"]), P(d["to"]); d["radius"] *= k
            elif t == "polygon":
                d["points"] = [P(p) for p in d["points"]]
            elif t in ("rect", "roundrect"):
                cx, cy = P((d["x"] + d["width"] / 2, d["y"] + d["height"] / 2))
                sxm = math.hypot(m[0], m[3]) / ppu; sym = math.hypot(m[1], m[4]) / ppu
                d["width"] *= sxm; d["height"] *= sym
                if "radius" in d: d["radius"] *= min(sxm, sym)
                d["x"], d["y"] = cx - d["width"] / 2, cy - d["height"] / 2
                if abs(ang) > 0.01 or d.get("rotation"): d["rotation"] = d.get("rotation", 0) + ang
            shapes.append(d)
    return shapes

def _bounds(shapes):
    xs, ys = [], []
    for d in shapes:
        t = d["type"]
        if t == "circle":
            r = d["radius"]; xs += [d["center"][0] - r, d["center"][0] + r]; ys += [d["center"][1] - r, d["center"][1] + r]
        elif t == "capsule":
            r = d["radius"]
            for p in (d["from"], d["to"]): xs += [p[0] - r, p[0] + r]; ys += [p[1] - r, p[1] + r]
        elif t == "polygon":
            xs += [p[0] for p in d["points"]]; ys += [p[1] for p in d["points"]]
        else:
            xs += [d["x"], d["x"] + d["width"]]; ys += [d["y"], d["y"] + d["height"]]
    return min(xs), min(ys), max(xs), max(ys)

def portrait(template_rel, size=160, margin=22, turns=None):
    """The shapes of template_rel fitted into a size x size icon (y up), centred. turns: degrees added to named parts
    (a doll's arms out, so its build shows)."""
    shapes = _placed(_load(template_rel), turns or {})
    x0, y0, x1, y1 = _bounds(shapes)
    k = (size - 2 * margin) / max(x1 - x0, y1 - y0)
    ox, oy = size / 2 - k * (x0 + x1) / 2, size / 2 - k * (y0 + y1) / 2
    def P(p): return [round(ox + k * p[0], 2), round(oy + k * p[1], 2)]
    out = []
    for d in shapes:
        d = dict(d)
        t = d["type"]
        if "outlineWidth" in d: d["outlineWidth"] = round(max(1.0, d["outlineWidth"] * k), 2)
        if t == "circle": d["center"] = P(d["center"]); d["radius"] = round(d["radius"] * k, 2)
        elif t == "capsule": d["from"], d["to"] = P(d["from"]), P(d["to"]); d["radius"] = round(d["radius"] * k, 2)
        elif t == "polygon": d["points"] = [P(p) for p in d["points"]]
        else:
            d["x"], d["y"] = P((d["x"], d["y"])); d["width"] = round(d["width"] * k, 2); d["height"] = round(d["height"] * k, 2)
            if "radius" in d: d["radius"] = round(d["radius"] * k, 2)
        out.append(d)
    return out
