from common import *
from portrait import portrait

def rr(x, y, w, h, r, fill="#FFFFFF", **kw):
    d = {"type": "roundrect", "x": x, "y": y, "width": w, "height": h, "radius": r, "fill": fill}; d.update(kw); return d
def rc(x, y, w, h, fill="#FFFFFF", **kw):
    d = {"type": "rect", "x": x, "y": y, "width": w, "height": h, "fill": fill}; d.update(kw); return d
def ci(cx, cy, r, fill="#FFFFFF", **kw):
    d = {"type": "circle", "center": [cx, cy], "radius": r, "fill": fill}; d.update(kw); return d
def po(pts, fill="#FFFFFF", **kw):
    d = {"type": "polygon", "points": pts, "fill": fill}; d.update(kw); return d
def ca(a, b, r, fill="#FFFFFF"):
    return {"type": "capsule", "from": a, "to": b, "radius": r, "fill": fill}

def icon(path, bg, glyph):
    shape(path, 160, 160, [rr(4, 4, 152, 152, 28, bg)] + glyph)

SKY = "#4F7DA8"; DARKG = "#1F2C3B"
# ---- level icons ----
icon("LevelIconsRenew/Street", "#4F7DA8", [rc(0, 20, 160, 30, "#3A3F47"), po([[40, 50], [110, 50], [110, 95]], "#C9CED6"),
     rc(130, 50, 14, 70, "#8A94A6"), ci(60, 120, 14, "#FFD257")])
icon("LevelIconsRenew/Boom Yard", "#7A4E3A", [rc(0, 20, 160, 30, "#3A3F47"), rr(30, 50, 34, 34, 6, "#B5834F"), rr(70, 50, 34, 34, 6, "#B5834F"),
     ci(112, 70, 20, "#222831"), rc(110, 88, 4, 14, "#C9CED6"), ci(113, 106, 6, "#FFB627")])
icon("LevelIconsRenew/Archery Range", "#5C7A3A", [ci(80, 85, 50, "#F2F5F9"), ci(80, 85, 36, "#E5484D"), ci(80, 85, 22, "#F2F5F9"), ci(80, 85, 10, "#E5484D")])
icon("LevelIconsRenew/Toxic Lab", "#3A6B5C", [rr(50, 30, 60, 70, 24, "#7CFC9A"), rc(68, 96, 24, 34, "#C9CED6"), ci(70, 60, 6, "#3A6B5C"), ci(92, 48, 5, "#3A6B5C")])
icon("LevelIconsRenew/Sky Drop 2.0", "#6FA8DC", [ci(50, 110, 18, "#F2F5F9"), ci(70, 114, 22, "#F2F5F9"), ci(92, 108, 16, "#F2F5F9"),
     po([[80, 30], [105, 70], [55, 70]], "#FFB627")])
# ---- doll icons: the doll itself, from its template's own part sprites, arms and legs spread ----
DOLL_WAVE = {"armLU": -40, "armLL": -25, "armRU": 40, "armRL": 25, "legLU": -10, "legRU": 10, "footL": 10, "footR": -10}
for name, bg in [("Simple", "#3D7DD8"), ("Shorty", "#2FA36B"), ("Crash Dummy", "#5A6B80"), ("Beanpole", "#8E5AC8"),
                 ("Skeleton Rider", "#C9CED6")]:
    icon("DollIconsRenew/" + name, bg, portrait("DollsRenew/" + name + ".json", margin=12, turns=DOLL_WAVE))
# ---- vehicle icons ----
def wheels(xs, y=40, r=16):
    out = []
    for x in xs: out += [ci(x, y, r, "#222831"), ci(x, y, r * 0.45, "#C9CED6")]
    return out
icon("VehicleIconsRenew/None", "#5A6B80", wheels([80], 80, 40) + [rc(30, 74, 100, 12, "#E5484D", rotation=45)])
for name, bg in [("Cart", "#3D7DD8"), ("Rocket Sled", "#7A4E3A"), ("Monster Truck", "#2FA36B"), ("Hell Bike", "#5A6B80")]:
    icon("VehicleIconsRenew/" + name, bg, portrait("VehiclesRenew/" + name + ".json", margin=16))
# ---- prop icons: the prop itself, from its template ----
for name, bg in [("Crate", "#5A6B80"), ("Glass Pane", "#4F7DA8"), ("Ramp", "#5A6B80"), ("TNT Barrel", "#7A4E3A"),
                 ("Bouncy Pad", "#8E5AC8"), ("Boost Pad", "#3D7DD8"), ("Saw Blade", "#5A6B80")]:
    icon("propiconsVer/" + name, bg, portrait("propsVer/" + name + ".json", margin=24))

# ---- parallax elements (white silhouettes, tinted in the scene) ----
shape("ParallaxElementsNew/0", 512, 256, [ci(120, 0, 150), ci(330, -40, 190), ci(470, 10, 120)], ppu=32, pivot=(0.5, 0))
shape("ParallaxElementsNew/1", 512, 256, [rc(10, 0, 60, 160), rc(80, 0, 50, 220), rc(140, 0, 70, 120), rc(220, 0, 40, 250),
      rc(270, 0, 80, 180), rc(360, 0, 50, 140), rc(420, 0, 80, 200)], ppu=32, pivot=(0.5, 0))
shape("ParallaxElementsNew/2", 512, 256, [rc(70, 0, 14, 90), ci(77, 130, 55), rc(230, 0, 16, 110), ci(238, 160, 70),
      rc(400, 0, 14, 80), ci(407, 115, 48)], ppu=32, pivot=(0.5, 0))

# ---- level art ----
shape("Sprites/Levels/Block", 64, 64, [rc(0, 0, 64, 64)], ppu=64)
shape("Sprites/Levels/Wedge", 128, 128, [po([[0, 0], [128, 0], [128, 128]])], ppu=128)
shape("Sprites/Levels/SlotMarker", 128, 128, [rr(4, 4, 120, 120, 20, "#FFFFFF30", outline="#FFFFFF", outlineWidth=6),
      rc(56, 28, 16, 72), rc(28, 56, 72, 16)], ppu=64)
grid_colours = [("GridBrick", "#B0866A", [rc(0, y, 396, 6, "#8A6450") for y in range(0, 396, 44)]),
                ("GridConcrete", "#9AA3AD", [rc(0, 0, 6, 396, "#7D8690"), rc(0, 0, 396, 6, "#7D8690"), rc(198, 0, 4, 396, "#8A939D")]),
                ("GridLab", "#C9D6D3", [rc(x, 0, 4, 396, "#AFC0BC") for x in range(0, 396, 66)] + [rc(0, y, 396, 4, "#AFC0BC") for y in range(0, 396, 66)]),
                ("GridSky", "#8FB8DE", [rc(0, 0, 396, 8, "#7BA6CE"), rc(0, 198, 396, 8, "#7BA6CE")])]
for name, base, lines in grid_colours:
    shape("Sprites/Levels/" + name, 396, 396, [rc(0, 0, 396, 396, base)] + lines, ppu=10, pivot=(0, 0))
# ---- props' art ----
shape("Sprites/Props/Crate", 64, 64, [rc(0, 0, 64, 64, "#B5834F"), rc(0, 0, 64, 64, "none", outline="#7A5430", outlineWidth=5),
      rc(4, 28, 56, 8, "#8A5E34", rotation=45)], ppu=64)
shape("Sprites/Props/Glass", 32, 128, [rc(0, 0, 32, 128, "#BFE6FF99"), rc(6, 10, 5, 108, "#FFFFFFAA")], ppu=32)
shape("Sprites/Props/Barrel", 64, 96, [rr(0, 0, 64, 96, 14, "#D83A3F"), rc(0, 36, 64, 22, "#F2F5F9"), rc(12, 41, 40, 12, "#222831")], ppu=64)
shape("Sprites/Props/Pad", 128, 32, [rr(0, 0, 128, 32, 10)], ppu=64)
shape("Sprites/Props/Chevrons", 128, 32, [po([[10, 4], [34, 16], [10, 28]]), po([[50, 4], [74, 16], [50, 28]]), po([[90, 4], [114, 16], [90, 28]])], ppu=64)
shape("Sprites/Props/SawBlade", 128, 128, [rc(54, 2, 20, 124, "#C9CED6", rotation=a) for a in (0, 45, 90, 135)] +
      [ci(64, 64, 46, "#DDE2E8"), ci(64, 64, 10, "#5A6B80")], ppu=64)
shape("Sprites/Props/Bomb", 64, 64, [ci(32, 28, 26, "#222831"), rc(28, 50, 8, 12, "#8A94A6")], ppu=64)

# ---- hazards' art (sprites say what they are at 1280x720) ----
H = "Sprites/Hazards/"
shape(H + "TNT", 64, 96, [rr(0, 0, 64, 96, 12, "#D83A3F"), rc(0, 30, 64, 36, "#F2F5F9"),
      rc(6, 56, 14, 6, "#222831"), rc(10, 36, 6, 22, "#222831"),            # T
      rc(24, 36, 5, 26, "#222831"), rc(35, 36, 5, 26, "#222831"), po([[24, 62], [29, 62], [40, 36], [35, 36]], "#222831"),  # N
      rc(44, 56, 14, 6, "#222831"), rc(48, 36, 6, 22, "#222831"),           # T
      rc(0, 6, 64, 5, "#A82A2F"), rc(0, 85, 64, 5, "#A82A2F")], ppu=64)
shape(H + "Bomb", 64, 72, [ci(32, 28, 27, "#222831"), ci(22, 38, 7, "#5A6470"), rr(25, 50, 14, 12, 3, "#8A94A6"),
      ca([32, 60], [40, 70], 2.5, "#C9A36A")], ppu=64)
shape(H + "Spark", 32, 32, [po([[16, 0], [20, 12], [32, 16], [20, 20], [16, 32], [12, 20], [0, 16], [12, 12]], "#FFD257"),
      ci(16, 16, 5, "#FFFFFF")], ppu=64)
shape(H + "Plank", 64, 16, [rc(0, 0, 64, 16, "#B5834F"), rc(0, 0, 64, 16, "none", outline="#7A5430", outlineWidth=3)], ppu=64)
shape(H + "Shard", 32, 48, [po([[0, 0], [32, 8], [12, 48]], "#BFE6FFCC"), po([[6, 6], [16, 10], [10, 30]], "#FFFFFFAA")], ppu=64)
shape(H + "Arrow", 128, 24, [rc(16, 10, 96, 4, "#8A5E34"), po([[0, 12], [20, 2], [20, 22]], "#C9CED6"),
      po([[104, 12], [128, 0], [120, 12]], "#E5484D"), po([[104, 12], [128, 24], [120, 12]], "#E5484D")], ppu=64)
shape(H + "Missile", 96, 32, [rr(16, 8, 64, 16, 6, "#E5484D"), po([[0, 16], [18, 6], [18, 26]], "#C9CED6"),
      po([[72, 8], [96, 0], [92, 10]], "#5A6B80"), po([[72, 24], [96, 32], [92, 22]], "#5A6B80"), rc(40, 8, 8, 16, "#F2F5F9")], ppu=64)
shape(H + "Bullet", 32, 16, [rr(0, 2, 32, 12, 6, "#FFB627"), rc(20, 2, 12, 12, "#C98A1E")], ppu=64)
shape(H + "Cartridge", 16, 32, [rr(0, 0, 16, 32, 3, "#D9A441"), rc(0, 26, 16, 6, "#8A6A2A")], ppu=64)
shape(H + "TowerBase", 96, 64, [po([[8, 0], [88, 0], [72, 64], [24, 64]], "#5A6B80"), rc(30, 20, 36, 8, "#3D4A5C")], ppu=64)
shape(H + "BowHead", 96, 96, [ca([60, 8], [40, 48], 6, "#8A5E34"), ca([40, 48], [60, 88], 6, "#8A5E34"),
      rc(58, 8, 3, 80, "#F2F5F9"), ci(48, 48, 10, "#3D4A5C")], ppu=64)
shape(H + "MissileHead", 128, 64, [rr(24, 14, 104, 36, 10, "#4A5A48"), ci(32, 32, 30, "#3D4A3C"), rc(96, 14, 8, 36, "#E5484D")], ppu=64)
shape(H + "GunHead", 128, 64, [ci(28, 32, 28, "#3D4A5C"), rc(40, 24, 88, 16, "#222831"), rc(112, 20, 16, 24, "#5A6B80")], ppu=64)
shape(H + "WaveHead", 96, 96, [ci(48, 48, 40, "#5A6B80"), ci(48, 48, 28, "#8E5AC8"), ci(48, 48, 12, "#F2F5F9")], ppu=64)
shape(H + "Ring", 128, 128, [ci(64, 64, 60, "none", outline="#C9A0FF", outlineWidth=10)], ppu=64)
shape(H + "Axe", 96, 256, [rc(44, 64, 8, 192, "#8A5E34"), po([[48, 0], [96, 30], [90, 90], [48, 70]], "#C9CED6"),
      po([[48, 0], [0, 30], [6, 90], [48, 70]], "#DDE2E8"), ci(48, 250, 8, "#5A6B80")], ppu=64, pivot=(0.5, 1))
shape(H + "Ball", 128, 128, [ci(64, 64, 62, "#3A3F47"), ci(44, 84, 14, "#6A717D"), rc(56, 116, 16, 12, "#5A6B80")], ppu=64)
shape(H + "Chain", 16, 64, [rr(2, 0, 12, 30, 6, "none", outline="#8A94A6", outlineWidth=3),
      rr(2, 32, 12, 30, 6, "none", outline="#8A94A6", outlineWidth=3)], ppu=64)
shape(H + "Piston", 64, 64, [rc(0, 0, 64, 64, "#FFB627")] + [po([[x, 0], [x + 16, 0], [x + 48, 64], [x + 32, 64]], "#222831")
      for x in (-32, 0, 32)] + [rc(0, 0, 64, 64, "none", outline="#222831", outlineWidth=4)], ppu=64)
shape(H + "Wind", 128, 128, [ca([20, y], [20 + l, y], 3, "#FFFFFFAA") for y, l in ((20, 60), (50, 90), (80, 50), (108, 80))], ppu=32)
shape(H + "Updraft", 128, 128, [ca([x, 16], [x, 16 + l], 3, "#FFFFFFAA") for x, l in ((20, 70), (52, 100), (84, 60), (112, 90))] +
      [po([[x - 12, 96], [x, 120], [x + 12, 96]], "#FFFFFFAA") for x in (52, 112)], ppu=32)
shape(H + "Poison", 128, 64, [rc(0, 0, 128, 52, "#5BD16A"), rc(0, 44, 128, 8, "#8BF59A")] +
      [ci(x, y, r, "#C8FFD0") for x, y, r in ((20, 30, 6), (50, 18, 4), (80, 34, 7), (108, 20, 5))], ppu=32)
shape(H + "Skull", 64, 64, [ci(32, 38, 22, "#F2F5F9"), rr(20, 8, 24, 18, 4, "#F2F5F9"), ci(24, 40, 6, "#222831"), ci(40, 40, 6, "#222831"),
      rc(28, 10, 3, 10, "#222831"), rc(34, 10, 3, 10, "#222831")], ppu=64)
shape(H + "Clock", 96, 96, [ci(48, 48, 44, "#3D7DD8"), ci(48, 48, 36, "#F2F5F9"), rc(46, 48, 4, 28, "#222831"), rc(48, 46, 22, 4, "#222831"),
      rc(44, 90, 8, 6, "#3D7DD8")], ppu=64)
shape(H + "Bar", 256, 32, [rr(0, 0, 256, 32, 12, "#E5484D"), ci(128, 16, 10, "#F2F5F9")] +
      [rc(x, 0, 10, 32, "#B8353A") for x in (30, 70, 176, 216)], ppu=64)
shape(H + "Rubber", 64, 64, [ci(32, 32, 30, "#FF6FA8"), ci(22, 42, 8, "#FFB3D1")], ppu=64)
shape(H + "Weeble", 64, 96, [ci(32, 24, 24, "#FFB627"), rc(26, 24, 12, 60, "#5A6B80"), ci(32, 86, 10, "#E5484D")], ppu=64)
shape(H + "Flag", 64, 128, [rc(4, 0, 6, 128, "#C9CED6"), po([[10, 128], [64, 110], [10, 92]], "#E5484D")], ppu=64, pivot=(0.1, 0))
shape(H + "Net", 64, 64, [rc(0, 0, 64, 64, "#00000000")] + [rc(x, 0, 2, 64, "#FFFFFF40") for x in range(0, 64, 16)] +
      [rc(0, y, 64, 2, "#FFFFFF40") for y in range(0, 64, 16)], ppu=16)
shape(H + "Window", 64, 96, [rc(0, 0, 64, 96, "#2A3545"), rc(6, 6, 24, 38, "#FFD25780"), rc(34, 6, 24, 38, "#9FB7D9A0"),
      rc(6, 52, 24, 38, "#9FB7D9A0"), rc(34, 52, 24, 38, "#FFD25780")], ppu=16)
print("art done")
