from common import *

def spr(sprite, color="#FFFFFF", order=0):
    return {"type": "SpriteRenderer", "Sprite": "$spr:" + sprite, "Color": color, "SortingOrder": order}

WOOD = ["$snd:Sounds/Props/wood1", "$snd:Sounds/Props/wood2", "$snd:Sounds/Props/wood3"]
RUBBER = ["$snd:Sounds/Props/rubber1", "$snd:Sounds/Props/rubber2"]

def hits(clips):
    return [{"type": "AudioSource", "volume": 0.8}, {"type": "HitAudio", "Clips": clips, "_minForceToSound": 10, "_maxForceToSound": 30}]

def ground_piece(name, pos, scale, sprite="Sprites/Levels/Block", wedge=False):
    col = ({"type": "PolygonCollider", "points": [[-0.5, -0.5], [0.5, -0.5], [0.5, 0.5]], "depth": 2} if wedge
           else {"type": "BoxCollider", "size": [1, 1, 2], "friction": 0.8})
    return obj(name, [col, {"type": "Ground", "_particleName": "dust", "_minForceToParticle": 26}, spr(sprite, order=0)],
               pos=list(pos), scale=list(scale))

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

def level(name, price, cam, ortho, grid_sprite, background, ground, slots, spawners):
    g, tiles, tile = grid(grid_sprite)
    write("LevelsRenew/%s.json" % name, obj(name, [{"type": "Level", "_price": price, "_cameraPropsPosition": list(cam),
        "_cameraPropsOrtho": ortho, "positionFake": "#PositionFake", "grid": "#Grid", "prefabGrid": "#GridTile",
        "numRow": 2, "numCol": 4, "lstTrans": tiles}], [
        g, tile,
        obj("Background", [], background),
        obj("Ground", [], ground),
        obj("PropSlots", [], slots),
        obj("Spawners", [], spawners),
        obj("Hazards", []),   # saws, pistons, bombs and the rest come with the hazards
        obj("PositionFake", [], pos=[30, 0, 0])]))

level("Street", 0, (28, 5), 12, "Sprites/Levels/GridBrick",
      [parallax("Hills", "ParallaxElementsNew/0", (30, -1, 20), 2.5, 0.7, "#5E7F9E", -60),
       parallax("City", "ParallaxElementsNew/1", (62, -1, 12), 1.6, 0.45, "#6F8CA8", -50)],
      [ground_piece("Slab", (45, -0.5), (100, 1)),
       ground_piece("KickRamp", (18, 2), (12, 4), "Sprites/Levels/Wedge", wedge=True),
       ground_piece("RampTop", (27, 2), (6, 4)),
       ground_piece("EndWall", (84, 4), (1, 8))],
      [slot(0, (20, 3.9)), slot(1, (36, 1.2))], [])

level("Boom Yard", 1, (24, 4), 11, "Sprites/Levels/GridConcrete",
      [parallax("Trees", "ParallaxElementsNew/2", (26, -1, 16), 1.3, 0.6, "#5E8A6E", -60),
       parallax("Hills", "ParallaxElementsNew/0", (60, -1, 22), 2.8, 0.75, "#6C8A78", -70)],
      [ground_piece("Slab", (42, -0.5), (96, 1)),
       ground_piece("LowRamp", (12, 1), (8, 2), "Sprites/Levels/Wedge", wedge=True),
       ground_piece("Platform", (18, 1), (4, 2)),
       ground_piece("EndWall", (80, 4), (1, 8))],
      [slot(0, (18, 3.2))],
      [obj("CrateRain", [{"type": "Spawner", "_zone": [20, 2], "_amount": 6, "_minStartSpeed": 0, "_maxStartSpeed": 10,
                          "_minDelay": 0.1, "_maxDelay": 0.6,
                          "_prefabs": ["@SpawnerPieces/Falling Crate", "@SpawnerPieces/Falling Bomb"]}], pos=[40, 25, 0])])

# ---- bodies the spawners drop ----
write("SpawnerPieces/Falling Crate.json", obj("Falling Crate", [{"type": "Body", "mass": 1.5}, {"type": "BoxCollider"},
      spr("Sprites/Props/Crate", order=5)] + hits(WOOD), scale=[1.2, 1.2, 1]))
write("SpawnerPieces/Falling Bomb.json", obj("Falling Bomb", [{"type": "Body", "mass": 2}, {"type": "SphereCollider", "radius": 0.45},
      spr("Sprites/Props/Bomb", order=5)]))

# ---- props ("propsVer/"); their hazard behaviour comes with the hazards ----
def prop(name, price, comps, children=None, **kw):
    write("propsVer/%s.json" % name, obj(name, [{"type": "Prop", "_price": price}] + comps, children, **kw))

prop("Crate", 0, [{"type": "Body", "mass": 2}, {"type": "BoxCollider"}, spr("Sprites/Props/Crate", order=5)] + hits(WOOD), scale=[1.5, 1.5, 1])
prop("Glass Pane", 1, [{"type": "Body", "isKinematic": True}, {"type": "BoxCollider", "size": [1, 4, 1]}, spr("Sprites/Props/Glass", order=6)])
prop("Ramp", 30, [], [obj("Wedge", [{"type": "Body", "isKinematic": True},
      {"type": "PolygonCollider", "points": [[-0.5, -0.5], [0.5, -0.5], [0.5, 0.5]], "depth": 2},
      {"type": "Ground", "_particleName": "dust", "_minForceToParticle": 26}, spr("Sprites/Levels/Wedge", order=5)], scale=[4, 2, 1])])
prop("TNT Barrel", 80, [{"type": "Body", "mass": 3}, {"type": "BoxCollider", "size": [1, 1.5, 1]}, spr("Sprites/Props/Barrel", order=5),
      {"type": "CenterOfMassSetter", "_center": "#CenterOfMass"}] + hits(WOOD), [obj("CenterOfMass", [], pos=[0, -0.5, 0])])
prop("Bouncy Pad", 120, [], [obj("Pad", [{"type": "BoxCollider", "size": [1, 1, 2]},
      {"type": "Ground", "_particleName": "dust", "_minForceToParticle": 26}, spr("Sprites/Props/Pad", order=5)] + hits(RUBBER), scale=[1.5, 1, 1])])
prop("Boost Pad", 200, [], [obj("Plate", [{"type": "BoxCollider", "size": [2, 0.5, 2], "isTrigger": True},
      spr("Sprites/Props/Pad", "#222831", 5)], [obj("Chevrons", [spr("Sprites/Props/Chevrons", "#FFB627", 6)])])])
prop("Saw Blade", 600, [], [obj("Stand", [{"type": "BoxCollider"}, spr("Sprites/Levels/Block", "#5A6B80", 4)], pos=[0, -0.75, 0], scale=[0.3, 1.5, 1]),
      obj("Saw", [{"type": "SphereCollider", "radius": 0.9}], [obj("blade", [spr("Sprites/Props/SawBlade", order=5)], scale=[0.9, 0.9, 1])])])
print("levels done")
