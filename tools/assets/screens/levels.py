from common import *
from hazards import *


WOOD = ["$snd:Sounds/Props/wood1", "$snd:Sounds/Props/wood2", "$snd:Sounds/Props/wood3"]
RUBBER = ["$snd:Sounds/Props/rubber1", "$snd:Sounds/Props/rubber2"]

def hits(clips):
    return [{"type": "AudioSource", "volume": 0.8}, {"type": "HitAudio", "Clips": clips, "_minForceToSound": 10, "_maxForceToSound": 30}]

def slot(i, pos):
    return obj("slot%d" % i, [{"type": "PropPlaceholder"}, {"type": "BoxCollider", "size": [2, 2, 1], "isTrigger": True}],
               [obj("marker", [spr("Sprites/Levels/SlotMarker", order=20)])], layer=8, pos=list(pos))

def grid(sprite):
    tiles = [obj("Tile%d" % (i * 4 + j), [{"type": "GridElements"}, spr(sprite, "#FFFFFF", -100)], pos=[39.6 * j, 39.6 * i, 0])
             for i in range(2) for j in range(4)]
    return obj("Grid", [], tiles, pos=[-30, -12, 40]), ["#Grid/Tile%d" % k for k in range(8)], \
        obj("GridTile", [{"type": "GridElements"}, spr(sprite, "#FFFFFF", -100)], active=False)

def parallax(name, sprite, pos, scale, strength, color, order):
    return obj(name, [{"type": "Parallax", "_strength": strength, "_zCoeff": 10}, spr(sprite, color, order)], pos=list(pos), scale=[scale, scale, 1])

def backdrop(x0, x1, h, color, windows=False):
    """A back wall over the whole reachable width, so nothing flies past the art."""
    kids = [obj("wall", [spr("Sprites/Levels/Block", color, -40)], pos=[(x0 + x1) / 2, h / 2, 5], scale=[x1 - x0, h, 1])]
    if windows:
        kids += [obj("window%d" % i, [spr(HZ + "Window", "#FFFFFF", -39)], pos=[x, 10 + (i % 3) * 5, 4.9], scale=[0.5, 0.5, 1])
                 for i, x in enumerate(range(int(x0) + 6, int(x1) - 4, 9))]
    return kids

def arena(length, height, slab="Slab"):
    """Floor, back and end walls and a roof: what flies stays in the level."""
    return [ground_piece(slab, (length / 2 - 6, -0.5), (length + 12, 1)),
            ground_piece("BackWall", (-7, height / 2), (2, height + 2)),
            ground_piece("EndWall", (length + 1, height / 2), (2, height + 2)),
            ground_piece("Roof", (length / 2 - 6, height + 0.5), (length + 12, 1))]

def pad_row(name, pos, size, force, step=1.0, min_kick=2):
    """A springy strip laid as pads of one step each: a pad kicks away from its own middle, so on one long pad a doll
    landing near an end is shot sideways at the speed of a bullet; short pads throw it up and a little forward. A pad
    kicks only what meets it at min_kick m/s or more: a doll or a wreck settling on the strip is not kept hopping on it."""
    n = max(1, round(max(size) / step))
    along = 0 if size[0] >= size[1] else 1
    piece = [size[0] / n, size[1]] if along == 0 else [size[0], size[1] / n]
    pads = []
    for i in range(n):
        p = list(pos)
        p[along] = pos[along] - size[along] / 2 + piece[along] * (i + 0.5)
        pads.append(bouncy_obj(name if i == 0 else "%s%d" % (name, i + 1), tuple(p), tuple(piece), force, min_kick))
    return pads

def level(name, price, cam, ortho, grid_sprite, background, ground, slots, spawners, hazards=()):
    hazards = [rebase(h, "Hazards/" + h["name"]) for h in hazards]
    g, tiles, tile = grid(grid_sprite)
    write("LevelsRenew/%s.json" % name, obj(name, [{"type": "Level", "_price": price, "_cameraPropsPosition": list(cam),
        "_cameraPropsOrtho": ortho, "positionFake": "#PositionFake", "grid": "#Grid", "prefabGrid": "#GridTile",
        "numRow": 2, "numCol": 4, "lstTrans": tiles}], [
        g, tile,
        obj("Background", [], background),
        obj("Ground", [], ground),
        obj("PropSlots", [], slots),
        obj("Spawners", [], spawners),
        obj("Hazards", [], list(hazards)),
        obj("PositionFake", [], pos=[30, 0, 0])]))

# ---- projectiles ----
# an arrow passes through whatever is on its own layer, so projectiles fly on a layer of their own until they stick
PROJECTILES = 12
write("Hazards/Arrow.json", recorded(obj("Arrow", [{"type": "BoxCollider", "size": [2, 0.3, 1]}, spr(HZ + "Arrow", order=7),
      {"type": "Arrow", "_speed": 60, "_autoAim": False, "_forceMultiplier": 1, "_damageMultiplier": 1.5,
       "_shootSound": "#whoosh", "_hitSound": "#thunk"}], [src("whoosh", 0.6, name="whoosh"), src("thunk", 0.8, name="thunk")], layer=PROJECTILES)))
write("Hazards/Homing Arrow.json", recorded(obj("Homing Arrow", [{"type": "BoxCollider", "size": [2, 0.3, 1]}, spr(HZ + "Arrow", "#FFD0D0", 7),
      {"type": "Arrow", "_speed": 35, "_autoAim": True, "_autoAimSpeed": 2, "_forceMultiplier": 1, "_damageMultiplier": 2,
       "_shootSound": "#whoosh", "_hitSound": "#thunk"}], [src("whoosh", 0.6, name="whoosh"), src("thunk", 0.8, name="thunk")], layer=PROJECTILES)))
write("Hazards/Missile.json", recorded(obj("Missile", [{"type": "Body", "mass": 0.2, "useGravity": False, "isKinematic": True},
      {"type": "BoxCollider", "size": [1.4, 0.5, 1]}, spr(HZ + "Missile", order=7),
      {"type": "Arrow", "_speed": 18, "_autoAim": True, "_autoAimSpeed": 3, "_forceMultiplier": 0.5, "_damageMultiplier": 2,
       "_shootSound": "#launch", "_hitSound": "#thunk"},
      # a missile tosses the doll it meets, it does not send a doll lying by the tower on a second flight across the range
      {"type": "Bomb", "_blowParticles": "#explosion", "_sound": "#sound", "_triggerForce": 1000, "_blowForce": 40, "_blowRadius": 6,
       "_blowTime": 0.1, "_blowDelay": 0, "_blowTimer": 0}],
      [src("missile", 0.6, name="launch"), src("thunk", 0.8, name="thunk"), explosion(), obj("sound", [audio_here("explosion2", 0.9)]),
       obj("trail", [ps("#BBBBBB88", 0.6, 0.5, 0.35, 40, 1.0, loop=True, play=True, grow=True, order=6)], pos=[0.8, 0, 0])], layer=PROJECTILES)))
write("Hazards/Bullet.json", recorded(obj("Bullet", [{"type": "Body", "mass": 0.3, "useGravity": False, "isKinematic": True},
      {"type": "BoxCollider", "size": [0.6, 0.3, 1]}, {"type": "SphereCollider", "radius": 0.2}, spr(HZ + "Bullet", order=7),
      {"type": "Arrow", "_speed": 40, "isMoveRid": True, "_forceMultiplier": 0.5, "_damageMultiplier": 1, "_hitSound": "#thunk"},
      {"type": "BouncingBullet", "_blowParticles": "#sparks", "_sound": "#sound", "_blowForce": 40, "_blowRadius": 3, "_blowTime": 0.1},
      audio_here("ricochet", 0.5)], [src("thunk", 0.8, name="thunk"), sparks(), obj("sound", [audio_here("gunshot", 0.7)])])))
write("Hazards/Cartridge.json", recorded(obj("Cartridge", [{"type": "Body", "mass": 0.05, "isKinematic": True},
      {"type": "BoxCollider", "size": [0.2, 0.4, 1], "enabled": False}, spr(HZ + "Cartridge", order=6), {"type": "Cartouche"}])))

# ---- the levels: closed boxes with hazards from the floor to the roof ----
STREET_H = 24
level("Street", 0, (28, 5), 12, "Sprites/Levels/GridBrick",
      [parallax("Hills", "ParallaxElementsNew/0", (30, -1, 20), 2.5, 0.7, "#5E7F9E", -60),
       parallax("City", "ParallaxElementsNew/1", (62, -1, 12), 1.6, 0.45, "#6F8CA8", -50)] + backdrop(-8, 112, STREET_H + 2, "#384A5E", windows=True),
      arena(110, STREET_H) + [
       ground_piece("KickRamp", (18, 2), (12, 4), "Sprites/Levels/Wedge", wedge=True),
       ground_piece("RampTop", (27, 2), (6, 4)),
       post("SawPost", 36, 0, 3), post("SawHanger", 58, 16, STREET_H), post("HangerOverRamp", 15, 13, STREET_H)],
      [slot(0, (20, 3.9)), slot(1, (36, 1.2))], [],
      [saw_obj("Saw", (36, 3.4), 1.4), saw_obj("RampSaw", (28.5, 5.2), 1.1), saw_obj("HangingSaw", (15, 12.2), 1.2, speed=1200),
       saw_obj("LowSaw", (12.8, 1.3), 0.8), saw_obj("RoofSaw", (58, 15.5), 1.8, speed=1200),
       
       piston_obj("Piston", (50, 1.5), (2, 3), (0, 3, 0), split=True),
       piston_obj("RoofPiston", (80, STREET_H - 4), (3, 2), (0, -6, 0), time=0.6),
       bouncy_obj("BouncyStrip", (63, 0.25), (6, 0.5)),
       box_obj("Crate1", (70, 0.7)), box_obj("Crate2", (70, 2.1)), box_obj("Crate3", (70, 3.5)),
       box_obj("Crate4", (95, 0.7)), box_obj("Crate5", (96.5, 0.7)), box_obj("Crate6", (95.7, 2.1)),
       bouncy_obj("BouncyEnd", (108.5, STREET_H / 2), (1, STREET_H - 2))])

YARD_H = 26
level("Boom Yard", 1, (24, 4), 11, "Sprites/Levels/GridConcrete",
      [parallax("Trees", "ParallaxElementsNew/2", (26, -1, 16), 1.3, 0.6, "#5E8A6E", -60),
       parallax("Hills", "ParallaxElementsNew/0", (60, -1, 22), 2.8, 0.75, "#6C8A78", -70)] + backdrop(-8, 102, YARD_H + 2, "#4B5A50"),
      arena(100, YARD_H) + [
       # the ramp starts 12 m out: the first 2 s of GAS are driven on the flat, and STOP is held short of the ramp's TNT
       ground_piece("LowRamp", (16, 1), (8, 2), "Sprites/Levels/Wedge", wedge=True),
       ground_piece("Platform", (22, 1), (4, 2)),
       ground_piece("Shelf", (38, 14), (8, 0.6)), ground_piece("HighShelf", (62, 19), (8, 0.6))],
      [slot(0, (22, 3.2))],
      [obj("CrateRain", [{"type": "Spawner", "_zone": [20, 2], "_amount": 6, "_minStartSpeed": 0, "_maxStartSpeed": 10,
                          "_minDelay": 0.1, "_maxDelay": 0.6,
                          "_prefabs": ["@SpawnerPieces/Falling Crate", "@SpawnerPieces/Falling Bomb"]}], pos=[40, YARD_H - 2, 0])],
      [bomb_obj("RampTNT", (22, 2.75), tnt=True, trigger=4),
       # where a full-power throw lands: a softer blast, so the doll is tossed, not sent on a second flight
       bomb_obj("TNT1", (25, 0.75), tnt=True, trigger=4, force=40), bomb_obj("TNT2", (28, 0.75), tnt=True, trigger=4, force=40),
       bomb_obj("TNT3", (31, 0.75), tnt=True, trigger=4, force=40),
       bomb_obj("ShelfTNT1", (36, 15.1), tnt=True, trigger=4), bomb_obj("ShelfTNT2", (39, 15.1), tnt=True, trigger=4),
       bomb_obj("TimedBomb", (45, 0.5), timer=4, fuse=True, scale=1.4),
       bomb_obj("ImpactBomb", (50, 0.5), delay=0.5, trigger=6, scale=1.4),
       bomb_obj("HighTNT1", (60, 20.1), tnt=True, trigger=4), bomb_obj("HighTNT2", (63, 20.1), tnt=True, trigger=4),
       box_obj("Glass", (55, 2), glass=True), box_obj("GlassHigh", (75, 12), glass=True),
       box_obj("Box1", (60, 0.7)), box_obj("Box2", (61.5, 0.7)),
       bomb_obj("EndTNT1", (96, 0.75), tnt=True, trigger=4), bomb_obj("EndTNT2", (96, 2.3), tnt=True, trigger=4),
       bomb_obj("WallBomb", (98.5, 12), tnt=True, trigger=4, kinematic=True)])

ARCH_H = 26
level("Archery Range", 100, (26, 5), 12, "Sprites/Levels/GridBrick",
      [parallax("Trees", "ParallaxElementsNew/2", (30, -1, 16), 1.4, 0.6, "#6E8A4E", -60)] + backdrop(-8, 132, ARCH_H + 2, "#55663E"),
      arena(130, ARCH_H), [], [],
      # the arrow trap fires from 30 m on: a vehicle driven by hand is stopped before its arrows come down
      [launcher_obj("ArrowTrap", (42, 13), (24, ARCH_H - 2), angle=-90, prefab="@Hazards/Homing Arrow", count=12, delay=0.06),
       # each tower fires its volley quickly, so a doll lying in reach is not kept rolling for long after the crash
       tower("BowTower", 42, "bow", radius=24, freq=0.7, shoots=3), tower("MissileTower", 72, "missile", radius=14, freq=0.9, shoots=2),
       tower("GunTower", 86, "gun", radius=30, freq=0.5, shoots=4), tower("WaveTower", 108, "wave"),
       pendulum_obj("Axe", (60, ARCH_H), 12, angle=50, time=1.6),
       pendulum_obj("Axe2", (100, ARCH_H), 10, angle=45, time=1.3, delay=1.0),
       box_obj("Target1", (124, 0.7)), box_obj("Target2", (124, 2.1))])

LAB_H = 24
PAD_FORCE = 400  # a doll landing on a pad goes up a few metres
level("Toxic Lab", 750, (26, 5), 12, "Sprites/Levels/GridLab",
      [backdrop(-8, 102, LAB_H + 2, "#2E4A44")[0]],
      arena(100, LAB_H) + [post("SpinnerPost", 80, 0, 7, w=0.5), ground_piece("PoolRimL", (43.5, 0.4), (1, 0.8)),
                           ground_piece("PoolRimR", (62.5, 0.4), (1, 0.8))],
      [slot(0, (15, 1.2)), slot(1, (38, 1.2))], [],
      # the speed pad lies past the pads, and the gust starts above a vehicle's roof: a driver holding STOP near the start
      # is neither shot ahead nor blown on
      [boost_obj("SpeedBoost", (41, 1), 4, 2),
       wind_obj("Updraft", (24, 10.5), (8, 13), (12, 9)),
       *pad_row("Bouncy", (32, 0.25), (4, 0.5), PAD_FORCE), *pad_row("BouncyRoof", (40, LAB_H - 0.25), (8, 0.5), PAD_FORCE),
       saw_obj("SawMoving", (38, 3), 1.3, moving=((38, 2, 0), (38, LAB_H - 3, 0))),
       poison_obj("Poison", (53, 1), 18, 2), poison_obj("PoisonHigh", (88, 10), 6, 20),
       slow_obj("Slow", (52, 12)), slow_obj("SlowHigh", (66, 18)),
       saw_obj("SawMoving2", (70, 3), 1.3, moving=((70, 1.5, 0), (70, LAB_H - 2, 0))),
       spinner_obj("Spinner", (80, 8), velocity=4)])

# the kicker starts 14 m out, so a hand-driven vehicle gets its 2 s of GAS on the flat before it climbs
SKY_H = 24  # a low sky: the kicker throws the doll along the roof, not up into a flight of eight seconds
level("Sky Drop 2.0", 3000, (30, 8), 13, "Sprites/Levels/GridSky",
      [parallax("Clouds", "ParallaxElementsNew/0", (40, 10, 20), 2.0, 0.6, "#DDEBF7", -60)] + backdrop(-8, 122, SKY_H + 2, "#6F9CC8"),
      arena(120, SKY_H) + [ground_piece("Kicker", (20, 6), (12, 12), "Sprites/Levels/Wedge", wedge=True, bouncy=120),
                           ground_piece("KickerTop", (28, 6), (4, 12)), ground_piece("Carrier", (80, 12), (6, 0.6))],
      [slot(0, (34, 1.2)), slot(1, (45, 1.2)), slot(2, (95, 1.2))],
      [obj("BallRain", [{"type": "Spawner", "_zone": [30, 4], "_amount": 8, "_minStartSpeed": 0, "_maxStartSpeed": 6,
                         "_minDelay": 0.1, "_maxDelay": 0.5, "_prefabs": ["@SpawnerPieces/Rubber Ball"]}], pos=[60, SKY_H - 3, 0]),
       obj("BombRain", [{"type": "Spawner", "_zone": [20, 2], "_amount": 3, "_minStartSpeed": 0, "_maxStartSpeed": 4,
                         "_minDelay": 0.5, "_maxDelay": 1.5, "_prefabs": ["@SpawnerPieces/Sky Bomb"]}], pos=[75, SKY_H - 3, 0])],
      [pendulum_obj("WreckingBall", (45, SKY_H), 16, kind="ball", angle=40, time=2.2),
       piston_obj("Piston1", (60, 2), (3, 4), (0, 6, 0)), piston_obj("Piston2", (68, 2), (3, 4), (0, 8, 0)),
       piston_obj("Piston3", (80, 14), (2, 2), (0, 5, 0), parent="#Hazards/Piston2"),
       pendulum_obj("WreckingBall2", (86, SKY_H), 14, kind="ball", angle=35, time=1.8),
       saw_obj("Saw1", (24, 15.5), 1.5, speed=1200, force=400), saw_obj("Saw2", (90, 6), 1.6, speed=600), saw_obj("RoofSaw", (36, 21.5), 2.0), piston_obj("LandingPiston", (49, 1.5), (3, 3), (0, 5, 0), time=0.5),
       obj("Weeble", [{"type": "Body", "mass": 6}, {"type": "BoxCollider", "size": [1, 3, 1]}, spr(HZ + "Weeble", order=5),
                      {"type": "CenterOfMassSetter", "_center": "#Hazards/Weeble/Low"}], [obj("Low", [], pos=[0, -1.4, 0])],
           pos=[105, 1.6, 0], scale=[1.2, 1.2, 1]),
       bouncy_obj("BouncyEnd", (118.5, SKY_H / 2), (1, SKY_H - 2))])

# ---- bodies the spawners drop ----
write("SpawnerPieces/Falling Crate.json", obj("Falling Crate", [{"type": "Body", "mass": 1.5}, {"type": "BoxCollider"},
      spr("Sprites/Props/Crate", order=5)] + hits(WOOD), scale=[1.2, 1.2, 1]))
write("SpawnerPieces/Falling Bomb.json", rebase_root(bomb_obj("Falling Bomb", (0, 0), trigger=12, force=60, radius=6)))
write("SpawnerPieces/Sky Bomb.json", rebase_root(bomb_obj("Sky Bomb", (0, 0), trigger=8, force=80, radius=8, scale=1.3)))
write("SpawnerPieces/Rubber Ball.json", obj("Rubber Ball", [{"type": "Body", "mass": 0.8}, {"type": "SphereCollider", "radius": 0.6, "bounciness": 0.8},
      spr(HZ + "Rubber", order=5)] + hits(RUBBER), scale=[1.2, 1.2, 1]))

# ---- props ("propsVer/"); their hazard behaviour comes with the hazards ----
def prop(name, price, comps, children=None, **kw):
    write("propsVer/%s.json" % name, obj(name, [{"type": "Prop", "_price": price}] + comps, children, **kw))

prop("Crate", 0, [{"type": "Body", "mass": 2}, {"type": "BoxCollider"}, spr("Sprites/Props/Crate", order=5)] + hits(WOOD), scale=[1.5, 1.5, 1])
prop("Glass Pane", 1, [{"type": "Body", "isKinematic": True}, {"type": "BoxCollider", "size": [1, 4, 1]}, spr("Sprites/Props/Glass", order=6)])
prop("Ramp", 30, [], [obj("Wedge", [{"type": "Body", "isKinematic": True},
      {"type": "PolygonCollider", "points": [[-0.5, -0.5], [0.5, -0.5], [0.5, 0.5]], "depth": 2},
      {"type": "Ground", "_particleName": "dust", "_minForceToParticle": 26}, spr("Sprites/Levels/Wedge", order=5)], scale=[4, 2, 1])])
prop("TNT Barrel", 80, [{"type": "Body", "mass": 3}, {"type": "BoxCollider", "size": [1, 1.5, 1]}, spr(HZ + "TNT", order=5),
      {"type": "CenterOfMassSetter", "_center": "#CenterOfMass"},
      {"type": "Bomb", "_blowParticles": "#explosion", "_sound": "#sound", "_triggerForce": 4, "_blowForce": 80, "_blowRadius": 10, "_isTNT": True}] + hits(WOOD),
      [obj("CenterOfMass", [], pos=[0, -0.5, 0]), explosion(), obj("sound", [audio_here("explosion1", 0.9)])], scale=[1.3, 1.3, 1])
prop("Bouncy Pad", 120, [], [rebase(dict(bouncy_obj("Pad", (0, 0.25), (3, 0.5)), pos=[0, 0.25, 0]), "Pad")])
prop("Boost Pad", 200, [], [rebase(boost_obj("Plate", (0, 1), 4, 2), "Plate")])
prop("Saw Blade", 600, [], [obj("Stand", [{"type": "BoxCollider"}, spr("Sprites/Levels/Block", "#5A6B80", 4)], pos=[0, 0.75, 0], scale=[0.3, 1.5, 1]),
      rebase(saw_obj("Saw", (0, 2), 1.0), "Saw")])
print("levels done")
