"""The hazards' builders, shared by the levels (levels.py) and the level editor's hazard pieces (editor_scene.py).

Each builder returns one object tree at a place; rebase() writes its references from a level's root, rebase_root()
makes it a template file of its own."""
from common import *
import re

def spr(sprite, color="#FFFFFF", order=0):
    return {"type": "SpriteRenderer", "Sprite": "$spr:" + sprite, "Color": color, "SortingOrder": order}

def ground_piece(name, pos, scale, sprite="Sprites/Levels/Block", wedge=False, color="#FFFFFF", bouncy=0):
    col = ({"type": "PolygonCollider", "points": [[-0.5, -0.5], [0.5, -0.5], [0.5, 0.5]], "depth": 2} if wedge
           else {"type": "BoxCollider", "size": [1, 1, 2], "friction": 0.8})
    comps = [col, {"type": "Ground", "_particleName": "dust", "_minForceToParticle": 26}, spr(sprite, color, order=0)]
    if bouncy:  # springy ground keeps its own colour and kicks what lands on it
        comps[2] = spr(sprite, "#2FD17A", order=0)
        comps += [{"type": "Bouncy", "_bounceForce": bouncy, "_bounceFrames": 5},
                  {"type": "AudioSource", "clip": "$snd:Sounds/Hazards/boing", "volume": 0.7}]
    return obj(name, comps, pos=list(pos), scale=list(scale))

HZ = "Sprites/Hazards/"

def ps(color, life, speed, size, rate, duration, angle=180, gravity=0.0, spin=0.0, loop=False, play=False, order=45, sprite=None, grow=False):
    d = {"type": "ParticleSystem", "Loop": loop, "PlayOnCreate": play, "Duration": duration, "StartLifetime": life,
         "StartSpeed": speed, "StartSize": size, "StartColor": color, "StartLifetimeRandom": 0.4, "StartSpeedRandom": 0.6,
         "StartSizeRandom": 0.4, "StartSpinRandom": spin, "GravityModifier": gravity, "EmissionRate": rate,
         "ShapeAngle": angle, "SortingOrder": order, "Sprite": "$spr:" + (sprite or "Sprites/Effects/particle"),
         "UseColorOverLifetime": True, "ColorOverLifetimeStart": "#FFFFFFFF", "ColorOverLifetimeEnd": "#FFFFFF00"}
    if grow:
        d.update({"UseSizeOverLifetime": True, "SizeOverLifetimeStart": 0.5, "SizeOverLifetimeEnd": 2.0})
    return d

def fx(name, parts, linger=1.0, active=True):
    """An effect played by code: a silent root whose duration is the linger time, its bursts as children."""
    return obj(name, [ps("#FFFFFF", 0.1, 0, 0.1, 0, linger)], [obj("p%d" % i, [p]) for i, p in enumerate(parts)], active=active)

def explosion():
    return fx("explosion", [ps("#FFF4C0", 0.18, 0.5, 4.0, 120, 0.05, order=46),
                            ps("#FF8A2A", 0.5, 9, 0.9, 500, 0.1),
                            ps("#4A4A4ACC", 1.0, 2.5, 1.2, 200, 0.15, gravity=-0.15, grow=True, order=44),
                            ps("#FFD257", 0.6, 14, 0.15, 250, 0.1, gravity=1.0)])

def sparks(name="sparks", color="#FFD257", n=300):
    return fx(name, [ps(color, 0.35, 8, 0.12, n, 0.08, gravity=0.8)], linger=0.5)

def src(clip, volume=0.8, loop=False, tsda=False, name="audio", play=False):
    comps = [{"type": "AudioSource", "clip": "$snd:Sounds/Hazards/" + clip, "volume": volume, "loop": loop, "playOnCreate": play}]
    if tsda: comps.append({"type": "TimeScaleDependedAudio"})
    return obj(name, comps)

def audio_here(clip, volume=0.8):
    return {"type": "AudioSource", "clip": "$snd:Sounds/Hazards/" + clip, "volume": volume}

def saw_obj(name, pos, radius=1.0, speed=-1200, moving=None, post=True, force=100):
    comps = [{"type": "SphereCollider", "radius": radius}]
    fields = {"_rotate": "#blade", "_rotateSpeed": speed, "_force": force, "_damageMultiplier": 1,
              "_idleSound": "$snd:Sounds/Hazards/saw_idle", "_activeSound": "$snd:Sounds/Hazards/saw_cut", "_activeSoundMinTime": 0.1}
    if moving:
        fields.update({"pos1": list(moving[0]), "pos2": list(moving[1]), "speed": 0.5})
        comps = [{"type": "Body", "isKinematic": True}] + comps
    comps.append(dict({"type": "SawMoving" if moving else "Saw"}, **fields))
    kids = [recorded(obj("blade", [spr("Sprites/Props/SawBlade", order=6)], scale=[radius * 1.05, radius * 1.05, 1]), color=False),
            src("saw_idle", 0.5, True, True), sparks()]
    return obj(name, comps, kids, pos=list(pos))

def post(name, x, y0, y1, w=0.4, color="#5A6B80"):
    return ground_piece(name, (x, (y0 + y1) / 2), (w, y1 - y0), color=color)

def bomb_obj(name, pos, tnt=False, timer=0, delay=0, trigger=10, force=60, radius=8, kinematic=False, fuse=False, scale=1.0):
    sprite = HZ + ("TNT" if tnt else "Bomb")
    col = {"type": "BoxCollider", "size": [1, 1.5, 1]} if tnt else {"type": "SphereCollider", "radius": 0.45}
    fields = {"_blowParticles": "#explosion", "_sound": "#sound", "_triggerForce": trigger, "_blowForce": force, "_blowRadius": radius,
              "_blowTime": 0.1, "_blowDelay": delay, "_blowTimer": timer, "_cameraShake": 1, "_isTNT": tnt}
    kids = [explosion(), obj("sound", [audio_here("explosion1" if tnt else "explosion2", 0.9)])]
    if fuse:
        fields.update({"bombSprite": "#fuse", "objectBullet": "#spark"})
        kids += [obj("fuse", [spr(HZ + "Spark", "#FFFFFF", 7)], pos=[0.2, 0.6, 0], scale=[0.8, 0.8, 1]),
                 fx("spark", [ps("#FFD257", 0.3, 2, 0.1, 40, 1.0, angle=40, loop=True)], linger=1.0)]
        kids[-1]["components"][0]["PlayOnCreate"] = True
        kids[-1]["components"][0]["Loop"] = True
        kids[-1]["pos"] = [0.2, 0.6, 0]
    return obj(name, [{"type": "Body", "mass": 3 if tnt else 2, "isKinematic": kinematic}, col,
                      spr(sprite, order=5), dict({"type": "Bomb"}, **fields)], kids, pos=list(pos), scale=[scale, scale, 1])

def box_obj(name, pos, glass=False, size=1.4, kinematic=False):
    if glass:
        pieces = [obj("piece%d" % i, [{"type": "Body", "mass": 0.2, "isKinematic": True}, {"type": "BoxCollider", "size": [0.3, 0.5, 1], "enabled": False},
                  spr(HZ + "Shard", order=6)], pos=[0, -1.5 + i * 0.75, 0]) for i in range(5)]
        fields = {"_blowParticles": "#shatter", "_sound": "#sound", "_triggerForce": 4, "_blowForce": 40, "_blowRadius": 3,
                  "boxBreaks": "#pieces", "parBreakGlass": "#shards/p0"}
        return obj(name, [{"type": "Body", "isKinematic": True}, {"type": "BoxCollider", "size": [0.5, 4, 1]}, spr("Sprites/Props/Glass", order=6),
                          dict({"type": "Glass"}, **fields)],
                   [fx("shatter", [ps("#FFFFFF", 0.2, 1, 1.5, 60, 0.05)]), obj("sound", [audio_here("glass")]),
                    obj("pieces", [], pieces), fx("shards", [ps("#BFE6FF", 0.9, 7, 0.25, 300, 0.1, gravity=1.2, spin=300, sprite=HZ + "Shard")], active=False)],
                   pos=list(pos))
    pieces = [obj("piece%d" % i, [{"type": "Body", "mass": 0.3, "isKinematic": True}, {"type": "BoxCollider", "size": [1, 0.25, 1], "enabled": False},
              spr(HZ + "Plank", order=5)], pos=[0, -0.4 + i * 0.27, 0], scale=[0.9, 0.9, 1]) for i in range(4)]
    fields = {"_blowParticles": "#dust", "_sound": "#sound", "_triggerForce": 8, "_blowForce": 30, "_blowRadius": 2.5, "boxBreaks": "#pieces"}
    return obj(name, [{"type": "Body", "mass": 1.5, "isKinematic": kinematic}, {"type": "BoxCollider"}, spr("Sprites/Props/Crate", order=5),
                      dict({"type": "Box"}, **fields)],
               [fx("dust", [ps("#C8B090", 0.6, 3, 0.5, 200, 0.1)]), obj("sound", [audio_here("crack")]), obj("pieces", [], pieces)],
               pos=list(pos), scale=[size, size, 1])

def piston_obj(name, pos, size, movement, split=False, delay=0.5, time=0.4, parent=None):
    f = {"type": "Piston", "_time": time, "_randomDelay": delay, "_movement": list(movement), "_splitMovement": split,
         "_particleName": "dust", "_minForceToParticle": 26}
    if parent: f["_parent"] = parent
    return obj(name, [{"type": "Body", "isKinematic": True}, {"type": "BoxCollider", "size": [1, 1, 2]}, spr(HZ + "Piston", order=4), f],
               pos=list(pos), scale=list(size))

def pendulum_obj(name, pos, length, kind="axe", angle=45, time=3, delay=0.5):
    if kind == "axe":
        head = obj("head", [spr(HZ + "Axe", order=5)], pos=[0, 0, 0], scale=[length / 4, length / 4, 1])
        col = {"type": "BoxCollider", "size": [1.4, 1.4, 2], "center": [0, -length + 0.7, 0]}
        stick = {"type": "BoxCollider", "size": [0.15, length, 2], "center": [0, -length / 2, 0]}
        cols = [col, stick]
        kids = [head]
    else:
        cols = [{"type": "SphereCollider", "radius": 1.5, "center": [0, -length, 0]}]
        kids = [obj("chain", [spr(HZ + "Chain", order=4)], pos=[0, -length / 2, 0], scale=[1, length / 1.0, 1]),
                obj("ball", [spr(HZ + "Ball", order=5)], pos=[0, -length, 0], scale=[1.5, 1.5, 1])]
    return obj(name, [{"type": "Body", "isKinematic": True, "mass": 20}] + cols +
               [{"type": "Pendulum", "_time": time, "_angle": angle, "_randomDelay": delay}], kids, pos=list(pos))

def bouncy_obj(name, pos, size, force=3000, min_kick=0):
    """A springy pad; with min_kick (m/s) it kicks only what meets it at least that fast."""
    bouncy = {"type": "Bouncy", "_bounceForce": force, "_bounceFrames": 5}
    if min_kick: bouncy["_minKickSpeed"] = min_kick
    return obj(name, [{"type": "BoxCollider", "size": [1, 1, 2]}, {"type": "Ground", "_particleName": "dust", "_minForceToParticle": 26},
                      spr("Sprites/Props/Pad", "#2FD17A", 4), bouncy, audio_here("boing", 0.7)],
               [fx("pop", [ps("#7CFC9A", 0.4, 5, 0.2, 300, 0.08, angle=60)])], pos=list(pos), scale=list(size))

def boost_obj(name, pos, width=4, height=2):
    return obj(name, [{"type": "BoxCollider", "size": [width, height, 2], "isTrigger": True},
                      {"type": "SpeedBoost", "_force": 10, "_forceB": 0.2}, audio_here("boost", 0.7)],
               [obj("pad", [spr("Sprites/Props/Pad", "#222831", 3)], pos=[0, -height / 2 + 0.15, 0], scale=[width / 2, 0.6, 1]),
                obj("chevrons", [spr("Sprites/Props/Chevrons", "#FFB627", 4)], pos=[0, -height / 2 + 0.3, 0], scale=[width / 2, 1, 1]),
                fx("flash", [ps("#FFB627", 0.4, 8, 0.2, 300, 0.08, angle=20)])], layer=2, pos=list(pos))

def wind_obj(name, pos, size, push):
    # the force is a point of the wind's frame: the wanted push minus the wind's own position
    force = [push[0] - pos[0], push[1] - pos[1]]
    # a gust stings (a flash and blood) but breaks no bone: a doll tumbling in the updraft enters it again and again
    return obj(name, [{"type": "BoxCollider", "size": [size[0], size[1], 2], "isTrigger": True},
                      {"type": "Wind", "_force": force, "_damage": 12, "_random": 0.1}, audio_here("gust", 0.7)],
               [obj("streaks", [spr(HZ + "Updraft", "#FFFFFF", -2)], scale=[size[0] / 4, size[1] / 4, 1]),
                fx("gusts", [ps("#FFFFFF88", 1.0, 8, 0.15, 120, 0.5, angle=15)])], layer=2, pos=list(pos))

def poison_obj(name, pos, width, depth=2):
    return obj(name, [{"type": "BoxCollider", "size": [width, depth, 2], "isTrigger": True}, {"type": "Poison", "damage": 5}, audio_here("splash", 0.8)],
               [obj("liquid", [spr(HZ + "Poison", "#FFFFFF", 3)], scale=[width / 4, depth / 2, 1]),
                obj("bubbles", [ps("#B8FFC4", 1.2, 1, 0.3, 8, 1.0, angle=10, loop=True, play=True, gravity=-0.1)], pos=[0, depth / 2, 0]),
                fx("splash", [ps("#5BD16A", 0.7, 7, 0.3, 300, 0.1, angle=50, gravity=1.0)])], layer=2, pos=list(pos))

def slow_obj(name, pos):
    return obj(name, [{"type": "Slow", "_blowSlow": 0.6}, spr(HZ + "Clock", order=6), audio_here("slowmo", 0.8)],
               [fx("tick", [ps("#9FC8FF", 0.8, 3, 0.3, 200, 0.1)])], pos=list(pos), scale=[1.4, 1.4, 1])

def spinner_obj(name, pos, velocity=3):
    return obj(name, [{"type": "Body", "useGravity": False, "mass": 10, "locks": "Position, RotationX, RotationY"},
                      {"type": "BoxCollider", "size": [4, 0.5, 2]}, spr(HZ + "Bar", order=5), {"type": "AngularVelocity", "_velocity": velocity, "_audio": "#whirr"}],
               [obj("whirr", [{"type": "AudioSource", "clip": "$snd:Sounds/Hazards/whirr", "volume": 0.4, "loop": True, "playOnCreate": True},
                              {"type": "TimeScaleDependedAudio"}])], pos=list(pos))

def rebase(o, prefix):
    """References inside a piece ("#blade") are written from the piece's root; a file's references start at its root."""
    def fix(v):
        if isinstance(v, str) and v.startswith("#") and not v.startswith("#Hazards/") and not re.fullmatch(r"#[0-9A-Fa-f]{6}([0-9A-Fa-f]{2})?", v):
            return "#" + prefix + "/" + v[1:]
        if isinstance(v, list): return [fix(x) for x in v]
        if isinstance(v, dict): return {k: fix(x) for k, x in v.items()}
        return v
    o = dict(o)
    o["components"] = [fix(c) for c in o["components"]]
    if "children" in o: o["children"] = [rebase(c, prefix) for c in o["children"]]
    return o

def rebase_root(o):
    """A piece written as its own file: its references already start at its root."""
    for k in ("pos",):
        o.pop(k, None)
    return o

def tower(name, x, kind, radius=14, shoots=5, freq=2, height=6):
    """A turret on its own tower: the tower object is the turret's parent, so its shots are named arrow1, arrow2, ..."""
    base = obj("base", [spr(HZ + "TowerBase", order=4)], pos=[0, 0.5, 0], scale=[1.5, 1.5, 1])
    mast = obj("mast", [spr("Sprites/Levels/Block", "#3D4A5C", 3)], pos=[0, height / 2, 0.1], scale=[0.5, height, 1])
    head_sprite = {"bow": "BowHead", "missile": "MissileHead", "gun": "GunHead", "wave": "WaveHead"}[kind]
    if kind == "wave":
        comps = [{"type": "PowerWaveTurret", "transRotate": "#turret/head", "power": "#turret/power"}]
        kids = [recorded(obj("head", [spr(HZ + head_sprite, order=6)]), position=False, color=False),
                obj("power", [{"type": "BoxCollider", "size": [7, 7, 2], "isTrigger": True},
                              # a wind's force is a point of its frame: the push (-25, 12) less the wave's place
                              {"type": "Wind", "_force": [-25 - x, 12 - (height + 0.6)], "_damage": 30, "_random": 0.3}, audio_here("wave", 0.6)],
                    [obj("ring", [spr(HZ + "Ring", "#FFFFFF", 7)], scale=[3, 3, 1]),
                     obj("pulse", [ps("#C9A0FF", 0.6, 0.1, 6.0, 10, 0.1, order=8, grow=True)])], layer=2, active=False)]
    else:
        prefab = {"bow": "@Hazards/Arrow", "missile": "@Hazards/Missile", "gun": "@Hazards/Bullet"}[kind]
        t = {"bow": "BowTurrel", "missile": "MissleTurret", "gun": "BulletTurret"}[kind]
        comps = [{"type": t, "_arrowPrefab": prefab, "_arrowTransform": "#turret/head/muzzle", "_shoots": shoots,
                  "_shootFrequency": freq, "_radius": radius, "_autoAim": True, "fxShot": "#turret/head/muzzle/flash"},
                 audio_here({"bow": "twang", "missile": "missile", "gun": "gunshot"}[kind], 0.8)]
        if kind != "bow": comps[0]["transRotate"] = "#turret/head"
        if kind == "gun":
            comps[0].update({"_cartouchePrefab": "@Hazards/Cartridge", "_cartoucheTrans": "#turret/shells"})
        # arrows fly along their -x: the muzzle sits on the head's -x side
        # the head's -x faces the doll (the bow turret turns by a quarter more, its head a quarter back)
        head_look = dict(spr(HZ + head_sprite, order=6), FlipX=kind != "bow")
        kids = [recorded(obj("head", [head_look],
                    [obj("muzzle", [], [fx("flash", [ps("#FFE08A", 0.12, 3, 0.5, 400, 0.03)], linger=0.2)], pos=[-1.6, 0, 0])],
                    rot=-90 if kind == "bow" else 0), position=False, color=False)]
        if kind == "gun": kids.append(obj("shells", [], pos=[0.6, -0.4, 0]))
    turret = obj("turret", comps, kids, pos=[0, height + 0.6, 0])
    return obj(name, [], [base, mast, turret], pos=[x, 0, 0])

def launcher_obj(name, pos, zone, count=8, angle=90, delay=0.1, prefab="@Hazards/Arrow"):
    return obj(name, [{"type": "BoxCollider", "size": [zone[0], zone[1], 2], "isTrigger": True},
                      {"type": "ArrowsLauncher", "_arrowPrefab": prefab, "_arrowsCount": count, "_arrowsAngle": angle,
                       "_spawnZone": [zone[0], 2], "_widthSpawn": True, "_heightSpawn": True, "_arrowsDelay": delay}],
               [obj("net", [spr(HZ + "Net", "#FFFFFF", -3)], scale=[zone[0] / 4, zone[1] / 4, 1])], layer=2, pos=list(pos))
