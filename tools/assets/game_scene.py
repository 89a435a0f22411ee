"""Writes the scene "Game" (the run controller, camera, floor, particles and the run's display) and "GameScripted".

Run: python3 tools/assets/game_scene.py [resources folder]."""
import json, os, sys
sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "screens"))
import rewards

ROOT = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "resources")

from scene_parts import WHITE, ROUND, rect, obj


def text(name, value, size, pos=(0, 0), box=(600, 80), anchor=(0.5, 0.5), pivot=(0.5, 0.5), color="#F2F5F9",
         align="MiddleCenter", active=True, extra=None, stretch=False):
    comps = [rect(anchor, pivot, box, pos, stretch=stretch),
             {"type": "Text", "_value": value, "FontSize": size, "Color": color, "Alignment": align, "Wrap": True,
              "PointerTarget": False}]
    if extra:
        comps += extra
    return obj(name, comps, active=active)


def button(name, label, pos, size=(220, 110), anchor=(0.5, 0.5), color="#3D7DD8", my=False, font=38, children=None,
           active=True, label_color="#F2F5F9"):
    comps = [rect(anchor, (0.5, 0.5), size, pos),
             {"type": "Image", "Color": color, "PointerTarget": True, "Sprite": ROUND, "Type": "Sliced"},
             {"type": "Button"}, {"type": "ButtonAnim"}]
    if my:
        comps.append({"type": "MyButton"})
    kids = [text("Label", label, font, stretch=True, color=label_color)]
    kids += children or []
    return obj(name, comps, kids, active=active)


def badge(x=80, y=45):
    return {"template": "UI/Hud/Indicator", "name": "Indicator",
            "components": [rect((0.5, 0.5), (0.5, 0.5), (54, 54), (x, y))]}


def ref(path, component=None):
    return {"ref": path, "component": component} if component else "#" + path


H = "HUD/"

# ----- the controller and its camera -----
game = obj("Game", [
    {"type": "Game",
     "_cameraFollow": ref("Game/Camera", "CameraFollow"),
     "_replayManager": ref("Game", "ReplayManager"),
     "_scorePanel": ref(H + "ScorePanel", "ScorePanel"),
     "_tipText": ref(H + "Tip", "Text"),
     "_playButton": ref(H + "Play", "MyButton"),
     "_ejectButton": ref(H + "Eject", "MyButton"),
     "_powerBar": ref(H + "PowerBar", "PowerBar"),
     "_prevButton": ref(H + "Prev", "Button"),
     "_nextButton": ref(H + "Next", "Button"),
     "_charButton": ref(H + "Doll", "Button"),
     "_propsButton": ref(H + "Props", "Button"),
     "_propsTitle": ref(H + "PropsTitle", "Text"),
     "_changeModeButton": ref(H + "ChangeMode", "Button"),
     "_stopButton": ref(H + "Stop", "MyButton"),
     "_accelerateButton": ref(H + "Accelerate", "MyButton"),
     "_autoModeImage": ref(H + "ChangeMode/Auto"),
     "_manualModeImage": ref(H + "ChangeMode/Manual"),
     "_manualModeLock": ref(H + "ChangeMode/Lock"),
     "_vehicleButton": ref(H + "Vehicle", "Button"),
     "_freeCoinsButton": ref(H + "FreeCoins", "Button"),
     "_freeCoinsWindow": ref(H + "FreeCoinsWindow", "FreeCoinsWindow"),
     "_window": ref(H + "SelectionWindow/Window", "Window"),
     "_endCountText": ref(H + "EndCount", "Text"),
     "_white": ref("Game/Camera/white", "SpriteRenderer"),
     "_endScreen": ref(H + "EndScreen", "EndScreen"),
     "_goalPanel": ref(H + "GoalPanel", "GoalPanel"),
     "_coinsText": ref("GuiShop/Coins/Amount", "DynamicText"),
     "_pauseButton": ref(H + "Pause", "Button"),
     "_replayButton": ref(H + "Replay", "Button"),
     "_newVehiclesIndicator": ref(H + "Vehicle/Indicator", "Indicator"),
     "_newPropsIndicator": ref(H + "Props/Indicator", "Indicator"),
     "_newCharsIndicator": ref(H + "Doll/Indicator", "Indicator"),
     "_floor": ref("floor"),
     "_backGenerator": ref("ParallaxBack", "ParallaxBackGenerator"),
     "_fireworksSound": "$snd:Sounds/Run/fireworks",
     "_rateNow": ref(H + "RateScreen/RateNow", "Button"),
     "_rateLater": ref(H + "RateScreen/Later", "Button"),
     "_rateScreen": ref(H + "RateScreen"),
     "labelRate": ref(H + "RateScreen/Label", "Text"),
     "_scoreMainCharacter": ref(H + "ScoreP1"),
     "_scoreNPCCharacter": ref(H + "ScoreP2"),
     "_iconPlayer": ref(H + "IconPlayer"),
     "_changeCharacterButton": ref(H + "ChangeCharacter", "Button"),
     "_changeCharacterFakeButton": ref(H + "ChangeCharacterFake", "Button"),
     "_nameP1": ref(H + "ScoreP1/Name", "Text"),
     "_scoreP1": ref(H + "ScoreP1/Score", "Text"),
     "_nameP2": ref(H + "ScoreP2/Name", "Text"),
     "_scoreP2": ref(H + "ScoreP2/Score", "Text"),
     "_endScreenFake": ref(H + "EndScreenFake"),
     "sprBgGrid": ["$spr:Sprites/Levels/GridBrick", "$spr:Sprites/Levels/GridConcrete", "$spr:Sprites/Levels/GridLab",
                   "$spr:Sprites/Levels/GridSky"]},
    {"type": "AudioSource"},
    {"type": "ReplayManager"},
], [
    obj("Camera", [
        {"type": "Camera", "Orthographic": True, "OrthographicSize": 4.2, "IsMain": True, "BackgroundColor": "#9FC6E0"},
        {"type": "CameraFollow", "_isFollowTarget": True, "_time": 0.2, "_zoom": 0.05, "_minHeightShare": 0.085, "_maxZoomIn": 0.3,
         "_vignette": ref("Game/Camera/vignette")},
        {"type": "CameraReplayElement"},
    ], [
        obj("vignette", [{"type": "SpriteRenderer", "Sprite": "$spr:Sprites/Sandbox/vignette", "SortingOrder": 100}],
            pos=[0, 0, 9], scale=[7.8, 7.8, 1]),
        obj("white", [{"type": "SpriteRenderer", "Sprite": WHITE, "Color": "#FFFFFFD9", "SortingOrder": 200}],
            pos=[0, 0, 8], scale=[2000, 2000, 1]),
    ], pos=[0, 3, -10]),
    obj("ScoreRecorder", [{"type": "ScoreReplayElement", "_scorePanel": ref(H + "ScorePanel", "ScorePanel")}]),
])

floor = obj("floor", [
    {"type": "BoxCollider", "size": [0.5, 0.5, 2], "friction": 0.8},
    {"type": "Ground", "_particleName": "dust", "_minForceToParticle": 26},
    {"type": "SpriteRenderer", "Sprite": WHITE, "Color": "#5B5F66", "SortingOrder": -5},
], pos=[1400, -1, 0.5], scale=[6000, 4, 1])  # x -100 to 2900: a doll thrown over a level's end wall still lands

parallax = obj("ParallaxBack", [
    {"type": "ParallaxBackGenerator", "_paralaxElementPrefab": ref("ParallaxBack/Element", "Parallax")},
], [
    obj("Element", [{"type": "SpriteRenderer", "Sprite": "$spr:ParallaxElementsNew/0", "SortingOrder": -20},
                    {"type": "Parallax"}], active=False),
], active=False)

particles = {"template": "Effects/Particles", "name": "Particles"}
guishop = {"template": "UI/GuiShop", "name": "GuiShop"}

# ----- heads-up display -----
BL, BR, TL, TR, TC, CL, CR = (0, 0), (1, 0), (0, 1), (1, 1), (0.5, 1), (0, 0.5), (1, 0.5)

score_panel = obj("ScorePanel", [rect(TR, (1, 1), (520, 130), (-40, -150)),
                                 {"type": "ScorePanel", "_mainScore": ref(H + "ScorePanel/Main", "Text"),
                                  "_bestScore": ref(H + "ScorePanel/Best", "Text")}], [
    text("Main", "", 52, (0, 30), (520, 70), align="MiddleRight", color="#FFFFFF"),
    text("Best", "", 34, (0, -35), (520, 50), align="MiddleRight", color="#FFD24D"),
])

change_mode = button("ChangeMode", "", (1210, 100), (200, 120), BL, color="#5A6B7D", children=[
    text("Auto", "AUTO", 34, stretch=True, active=False),
    text("Manual", "MANUAL", 30, stretch=True),
    obj("Lock", [rect((1, 1), (0.5, 0.5), (40, 40), (0, 0)),
                 {"type": "Image", "Sprite": "$spr:Sprites/UI/Padlock", "PointerTarget": False}]),
])

end_screen = obj("EndScreen", [rect(stretch=True), {"type": "EndScreen",
    "_goalPanel": ref(H + "EndScreen/Goal"),
    "_goalText": ref(H + "EndScreen/Goal/Text", "Text"),
    "_goalRewardText": ref(H + "EndScreen/Goal/Reward", "DynamicText"),
    "_statsGroup": ref(H + "EndScreen/Stats", "CanvasGroup"),
    "_restartButton": ref(H + "EndScreen/Again", "Button"),
    "_menuButton": ref(H + "EndScreen/Menu", "Button"),
    "_editorButton": ref(H + "EndScreen/Editor", "Button"),
    "_watchAdsButton": ref(H + "EndScreen/Watch", "Button"),
    "_levelsIndicator": ref(H + "EndScreen/Menu/Indicator", "Indicator"),
    "_statsTexts": {
        "_coins": ref(H + "EndScreen/Stats/Coins/Value", "Text"),
        "_damage": ref(H + "EndScreen/Stats/Damage/Value", "Text"),
        "_airTime": ref(H + "EndScreen/Stats/Air/Value", "Text"),
        "_flips": ref(H + "EndScreen/Stats/Flips/Value", "Text"),
        "_boneBreaking": ref(H + "EndScreen/Stats/Bones/Value", "Text"),
        "_dismembermentText": ref(H + "EndScreen/Stats/Dismember", "Text"),
        "_dismemberment": ref(H + "EndScreen/Stats/Dismember/Value", "Text"),
        "_vehicleBreakingText": ref(H + "EndScreen/Stats/VehicleParts", "Text"),
        "_vehicleBreaking": ref(H + "EndScreen/Stats/VehicleParts/Value", "Text"),
    }}], active=False)


def stat_row(name, caption, y, color="#F2F5F9"):
    return obj(name, [rect((0.5, 0.5), (0.5, 0.5), (820, 56), (0, y)),
                      {"type": "Text", "_value": caption, "FontSize": 36, "Color": "#A7B4C4", "Alignment": "MiddleLeft",
                       "Wrap": False, "PointerTarget": False}], [
        text("Value", "0", 36, (170, 0), (480, 56), align="MiddleRight", color=color),
    ])


end_screen["children"] = [
    obj("Goal", [rect((0.5, 0.5), (0.5, 0.5), (900, 170), (0, 385)),
                 {"type": "Image", "Color": "#1F2C3BF2", "Sprite": "$spr:Sprites/UI/Banner", "Type": "Sliced",
                  "PointerTarget": False}], [
        text("Text", "", 34, (-70, 0), (700, 150)),
        obj("Coin", [rect((0.5, 0.5), (0.5, 0.5), (48, 48), (330, 0)),
                     {"type": "Image", "Sprite": "$spr:Sprites/UI/Coin", "PointerTarget": False}]),
        text("Reward", "0", 40, (410, 0), (120, 60), align="MiddleLeft", color="#FFB627",
             extra=[{"type": "DynamicText"}]),
    ]),
    obj("Stats", [rect((0.5, 0.5), (0.5, 0.5), (900, 440), (0, -20)),
                  {"type": "Image", "Color": "#1F2C3BE6", "Sprite": "$spr:Sprites/UI/Round", "Type": "Sliced",
                   "PointerTarget": False},
                  {"type": "CanvasGroup", "BlocksPointer": False}], [
        stat_row("Coins", "Coins", 165, "#FFB627"),
        stat_row("Damage", "Damage", 110),
        stat_row("Air", "Air time", 55),
        stat_row("Flips", "Flips", 0),
        stat_row("Bones", "Broken bones", -55),
        stat_row("Dismember", "Dismemberment", -110),
        stat_row("VehicleParts", "Vehicle parts", -165),
    ]),
    button("Again", "AGAIN", (-300, -330), (260, 110), color="#3DAA5C"),
    button("Menu", "MENU", (0, -330), (260, 110), children=[badge(110, 45)]),
    button("Editor", "EDITOR", (300, -330), (260, 110), color="#8A5CD8"),
    button("Watch", "x4 COINS", (0, -460), (300, 90), color="#D89B3D", font=34, children=[
        obj("Video", [rect((0, 0.5), (0.5, 0.5), (48, 48), (36, 0)),
                      {"type": "Image", "Sprite": "$spr:Sprites/UI/Video", "PointerTarget": False}])]),
]


# the online match's result table: captions on the left, the player's column and the opponent's
FAKE = H + "EndScreenFake/"
FAKE_ROWS = [("Total", "totalScore", "Total"), ("Damage", "damageScore", "Impact"), ("Air", "airTimeScore", "Air time"),
             ("Flips", "flipScore", "Flips"), ("Bones", "boneBreaking", "Broken bones"),
             ("Vehicle", "vehicleBreaking", "Vehicle parts")]


def fake_refs():
    refs = {"type": "EndScreenFake", "nameP1": ref(FAKE + "Table/P1", "Text"), "nameP2": ref(FAKE + "Table/P2", "Text"),
            "winlabelP1": ref(FAKE + "Table/P1/Winner"), "winlabelP2": ref(FAKE + "Table/P2/Winner"),
            "_homeButton": ref(FAKE + "Home", "Button")}
    for row, field, _ in FAKE_ROWS:
        refs[field + "P1"] = ref(FAKE + "Table/" + row + "/P1", "Text")
        refs[field + "P2"] = ref(FAKE + "Table/" + row + "/P2", "Text")
    return refs


def fake_row(row, caption, y):
    big = row == "Total"
    color = "#FFD24D" if big else "#F2F5F9"
    return obj(row, [rect((0.5, 0.5), (0.5, 0.5), (1000, 60), (0, y)),
                     {"type": "Text", "_value": caption, "FontSize": 40 if big else 34, "Color": "#A7B4C4",
                      "Alignment": "MiddleLeft", "Wrap": False, "PointerTarget": False}], [
        text("P1", "0", 40 if big else 34, (120, 0), (300, 60), color=color),
        text("P2", "0", 40 if big else 34, (400, 0), (300, 60), color=color),
    ])


def winner(x=0):
    return text("Winner", "WINNER", 30, (x, 50), (300, 44), color="#3DAA5C")


end_screen_fake = obj("EndScreenFake", [rect(stretch=True), fake_refs()], [
    obj("Dim", [rect(stretch=True), {"type": "Image", "Sprite": WHITE, "Color": "#0B111999", "PointerTarget": True}]),
    text("Title", "MATCH RESULT", 60, (0, 420), (1000, 90), color="#FFFFFF"),
    obj("Table", [rect((0.5, 0.5), (0.5, 0.5), (1100, 620), (0, 20)),
                  {"type": "Image", "Color": "#1F2C3BF2", "Sprite": ROUND, "Type": "Sliced", "PointerTarget": False}], [
        obj("P1", [rect((0.5, 0.5), (0.5, 0.5), (300, 70), (120, 230)),
                   {"type": "Text", "_value": "P1", "FontSize": 40, "Color": "#3DAA5C", "Alignment": "MiddleCenter",
                    "Wrap": False, "PointerTarget": False}], [winner()]),
        obj("P2", [rect((0.5, 0.5), (0.5, 0.5), (300, 70), (400, 230)),
                   {"type": "Text", "_value": "P2", "FontSize": 40, "Color": "#D84B3D", "Alignment": "MiddleCenter",
                    "Wrap": False, "PointerTarget": False}], [winner()]),
    ] + [fake_row(row, caption, 140 - 70 * i) for i, (row, _, caption) in enumerate(FAKE_ROWS)]),
    button("Home", "HOME", (0, -380), (300, 110)),
], active=False)

rate = obj("RateScreen", [rect((0.5, 0.5), (0.5, 0.5), (800, 360), (0, 0)),
                          {"type": "Image", "Color": "#1F2C3BF2", "Sprite": ROUND, "Type": "Sliced"}], [
    text("Label", "Enjoying the game? Rate us!", 40, (0, 80), (720, 120)),
    button("RateNow", "RATE NOW", (-170, -90), (280, 100), color="#3DAA5C"),
    button("Later", "LATER", (170, -90), (280, 100), color="#5A6B7D"),
], active=False)

hud = obj("HUD", [
    {"type": "UiRect"}, {"type": "Canvas", "SortingOrder": 0}, {"type": "CanvasScaler", "Match": 0.5},
    {"type": "CustomCanvasScalerMatch"},
], [
    text("Tip", "Hold Start, release to launch", 40, (0, 300), (1000, 70), anchor=(0.5, 0), color="#FFFFFF"),
    text("PropsTitle", "Tap a slot to place a prop", 46, (0, -200), (1100, 80), anchor=TC, color="#FFFFFF",
         active=False),
    score_panel,
    button("Pause", "||", (90, -90), (110, 110), TL, color="#5A6B7D", font=44),
    button("Prev", "<", (110, 100), (130, 120), BL, font=56),
    button("Next", ">", (260, 100), (130, 120), BL, font=56),
    button("Doll", "DOLL", (460, 100), (230, 120), BL, children=[badge(100, 50)]),
    button("Props", "PROPS", (710, 100), (230, 120), BL, children=[badge(100, 50)]),
    button("Vehicle", "VEHICLE", (960, 100), (230, 120), BL, children=[badge(100, 50)]),
    change_mode,
    {"template": "UI/Hud/PowerBar", "name": "PowerBar",
     "components": [rect(BR, (0.5, 0.5), (440, 56), (-250, 260))]},
    button("Play", "PLAY", (-200, 120), (300, 140), BR, color="#3DAA5C", my=True, font=48),
    button("Accelerate", "GAS", (-160, 120), (240, 140), BR, color="#3DAA5C", my=True, font=44),
    button("Stop", "BRAKE", (-430, 120), (240, 140), BR, color="#D84B3D", my=True, font=40),
    button("Eject", "EJECT", (140, 0), (220, 110), CL, color="#D89B3D", my=True),
    button("FreeCoins", "FREE COINS", (170, 160), (280, 100), CL, color="#D89B3D", font=32),
    button("Replay", "REPLAY", (170, -160), (240, 100), CL, active=False),
    text("EndCount", "3", 90, (0, 80), (900, 200), color="#FFFFFF", active=False),
    {"template": "UI/Hud/GoalPanel", "name": "GoalPanel"},
    end_screen,
    obj("ScoreP1", [rect(TL, (0, 1), (420, 110), (210, -30))], [
        text("Name", "P1", 34, (0, 25), (420, 50), align="MiddleLeft"),
        text("Score", "0", 40, (0, -25), (420, 50), align="MiddleLeft", color="#FFD24D")], active=False),
    obj("ScoreP2", [rect(TL, (0, 1), (420, 110), (210, -150))], [
        text("Name", "P2", 34, (0, 25), (420, 50), align="MiddleLeft"),
        text("Score", "0", 40, (0, -25), (420, 50), align="MiddleLeft", color="#FFD24D")], active=False),
    obj("IconPlayer", [rect(TL, (0.5, 0.5), (36, 36), (185, -55)),
                       {"type": "Image", "Sprite": "$spr:Sprites/UI/Circle", "Color": "#3DAA5C", "PointerTarget": False}],
        active=False),
    button("ChangeCharacter", "P1", (-120, -300), (140, 90), TR, active=False),
    button("ChangeCharacterFake", "P2", (-120, -400), (140, 90), TR, active=False),
    end_screen_fake,
    *rewards.free_coins(H),
    rate,
    rewards.reward_screen(H),
    {"template": "UI/SelectionWindow", "name": "SelectionWindow"},
])

scene = [game, floor, parallax, particles, guishop, hud, rewards.vip_holder()]
with open(os.path.join(ROOT, "Scenes", "Game.scene.json"), "w") as f:
    json.dump(scene, f, indent=1, ensure_ascii=False)
    f.write("\n")
scripted = scene + [obj("AutoPlay", [{"type": "GameAutoPlay"}])]
with open(os.path.join(ROOT, "Scenes", "GameScripted.scene.json"), "w") as f:
    json.dump(scripted, f, indent=1, ensure_ascii=False)
    f.write("\n")
print("ok")
