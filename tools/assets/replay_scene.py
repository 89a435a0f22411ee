"""Writes the scene "Replay": the replay viewer on an object named "Game" (as in the run, so the recorded paths of the
doll, level, props and vehicle resolve below it), its camera, floor and effects, and the control bar.

Run: python3 tools/assets/replay_scene.py [resources folder]."""
import json, os, sys

ROOT = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "resources")

from scene_parts import WHITE, ROUND, rect, obj
BL, BR, TL, TR, TC, BC = (0, 0), (1, 0), (0, 1), (1, 1), (0.5, 1), (0.5, 0)


def text(name, value, size, pos=(0, 0), box=(600, 80), anchor=(0.5, 0.5), color="#F2F5F9", align="MiddleCenter",
         stretch=False, active=True):
    return obj(name, [rect(anchor, (0.5, 0.5), box, pos, stretch=stretch),
                      {"type": "Text", "_value": value, "FontSize": size, "Color": color, "Alignment": align, "Wrap": True,
                       "PointerTarget": False}], active=active)


def button(name, label, pos, size=(160, 110), anchor=(0.5, 0.5), color="#3D7DD8", my=False, font=40, children=None):
    comps = [rect(anchor, (0.5, 0.5), size, pos),
             {"type": "Image", "Color": color, "PointerTarget": True, "Sprite": ROUND, "Type": "Sliced"},
             {"type": "Button"}, {"type": "ButtonAnim"}]
    if my:
        comps.append({"type": "MyButton"})
    kids = children if children is not None else [text("Label", label, font, stretch=True)]
    return obj(name, comps, kids)


def ref(path, component=None):
    return {"ref": path, "component": component} if component else "#" + path


H = "HUD/"
C = H + "Controls/"


def viewer():
    return obj("Game", [
        {"type": "ReplayScene",
         "_replayManager": ref("Game", "ReplayManager"),
         "_cameraFollow": ref("Game/Camera", "CameraFollow"),
         "_scoreText": ref(H + "Score", "Text"),
         "_floor": ref("floor"),
         "_controls": ref(H + "Controls"),
         "_showHideButton": ref(H + "ShowHide", "Button"),
         "_exitButton": ref(H + "Exit", "Button"),
         "_exitLabel": ref(H + "Exit/Label", "Text"),
         "_playImage": ref(C + "Play/PlayIcon"),
         "_pauseImage": ref(C + "Play/PauseIcon"),
         "_playButton": ref(C + "Play", "Button"),
         "_backwardsButton": ref(C + "Backwards", "MyButton"),
         "_forwardsButton": ref(C + "Forwards", "MyButton"),
         "_speedDownButton": ref(C + "SpeedDown", "Button"),
         "_speedUpButton": ref(C + "SpeedUp", "Button"),
         "_slider": ref(H + "Slider", "Slider"),
         "_timescaleText": ref(C + "Speed", "Text"),
         "_saveButton": ref(H + "Save", "Button")},
        {"type": "ReplayManager"},
        {"type": "Animation", "PlayAutomatically": False},
        {"type": "AudioSource"},
    ], [
        obj("Camera", [
            {"type": "Camera", "Orthographic": True, "OrthographicSize": 7, "IsMain": True, "BackgroundColor": "#9FC6E0"},
            {"type": "CameraFollow", "_isFollowTarget": True, "_time": 1, "_zoom": 0.1, "_vignette": ref("Game/Camera/vignette")},
        ], [
            obj("vignette", [{"type": "SpriteRenderer", "Sprite": "$spr:Sprites/Sandbox/vignette", "SortingOrder": 100}],
                pos=[0, 0, 9], scale=[7.8, 7.8, 1]),
        ], pos=[0, 3, -10]),
        obj("ScoreRecorder", [{"type": "ScoreReplayElement", "_scoreReplayText": ref(H + "Score", "Text")}]),
    ])


def controls():
    """The control bar at the bottom: rewind, play/pause, fast-forward, and the speed with its two buttons."""
    return obj("Controls", [rect(BC, (0.5, 0), (1000, 140), (0, 30)),
                            {"type": "Image", "Color": "#1F2C3BE6", "Sprite": ROUND, "Type": "Sliced", "PointerTarget": True}], [
        button("Backwards", "<<", (-400, 0), my=True),
        button("Play", "", (-220, 0), color="#3DAA5C", children=[
            text("PlayIcon", "PLAY", 36, stretch=True), text("PauseIcon", "PAUSE", 32, stretch=True, active=False)]),
        button("Forwards", ">>", (-40, 0), my=True),
        button("SpeedDown", "-", (140, 0), (110, 110), color="#5A6B7D", font=56),
        text("Speed", "Speed x1", 34, (280, 0), (170, 100)),
        button("SpeedUp", "+", (420, 0), (110, 110), color="#5A6B7D", font=56),
    ])


def slider():
    return obj("Slider", [rect(TC, (0.5, 1), (900, 36), (0, -40)),
                          {"type": "Image", "Color": "#1F2C3BCC", "Sprite": ROUND, "Type": "Sliced", "PointerTarget": True},
                          {"type": "Slider", "FillRect": ref(H + "Slider/Fill", "UiRect")}], [
        obj("Fill", [rect(stretch=True), {"type": "Image", "Color": "#FFB627", "Sprite": ROUND, "Type": "Sliced",
                                          "PointerTarget": False}]),
    ])


def hud():
    return obj("HUD", [
        {"type": "UiRect"}, {"type": "Canvas", "SortingOrder": 0}, {"type": "CanvasScaler", "Match": 0.5},
        {"type": "CustomCanvasScalerMatch"},
    ], [
        slider(),
        button("ShowHide", "v", (90, 90), (110, 110), BL, color="#5A6B7D", font=48),
        button("Exit", "GAME", (-130, -160), (220, 110), TR, color="#D89B3D"),
        button("Save", "SAVE", (-130, -290), (220, 110), TR, color="#3DAA5C"),
        text("Score", "", 46, (-300, -400), (560, 70), TR, "#FFFFFF", "MiddleRight"),
        controls(),
    ])


floor = obj("floor", [
    {"type": "BoxCollider", "size": [0.5, 0.5, 2], "friction": 0.8},
    {"type": "Ground", "_particleName": "dust", "_minForceToParticle": 26},
    {"type": "SpriteRenderer", "Sprite": WHITE, "Color": "#5B5F66", "SortingOrder": -5},
], pos=[1400, -1, 0.5], scale=[6000, 4, 1])

def replays_page():
    """The saved replays page: a title, a horizontal scroll of rows (name, description, delete) and the row template."""
    P = ""
    row = obj("Row", [rect((0, 1), (0, 1), (380, 420), (0, 0)),
                      {"type": "Image", "Color": "#2C3E52", "Sprite": ROUND, "Type": "Sliced", "PointerTarget": True},
                      {"type": "Button"}, {"type": "ButtonAnim"},
                      {"type": "ReplayScrollElement", "_nameText": ref(P + "Row/Content/Name", "Text"),
                       "_descText": ref(P + "Row/Content/Desc", "Text"),
                       "_removeButton": ref(P + "Row/Content/Delete", "Button"), "_content": ref(P + "Row/Content")}], [
        obj("Content", [rect(stretch=True)], [
            text("Name", "", 40, (0, 140), (340, 90), color="#FFB627"),
            text("Desc", "", 30, (0, 0), (340, 180), align="MiddleLeft"),
            button("Delete", "DELETE", (0, -150), (220, 80), color="#D84B3D", font=32),
        ]),
    ], active=False)
    return obj("ReplaysScreen", [rect(stretch=True), {"type": "ReplaysScreen", "_replaySelectPanel": ref(P + "Panel", "ReplaySelectPanel")}], [
        text("Title", "REPLAYS", 64, (0, -90), (900, 100), TC),
        obj("Panel", [rect((0.5, 0.5), (0.5, 0.5), (1700, 460), (0, -20)),
                      {"type": "Image", "Color": "#1F2C3BE6", "Sprite": ROUND, "Type": "Sliced", "PointerTarget": True},
                      {"type": "Mask", "ShowGraphic": True},
                      {"type": "ScrollRect", "Content": ref(P + "Panel/Content"), "Viewport": ref(P + "Panel"),
                       "Horizontal": True, "Vertical": False},
                      {"type": "ReplaySelectPanel", "_elementPrefab": ref(P + "Row", "ReplayScrollElement"),
                       "_content": ref(P + "Panel/Content", "UiRect")}], [
            obj("Content", [rect((0, 0.5), (0, 0.5), (0, 420), (20, 0)),
                            {"type": "HorizontalLayout", "Spacing": 24, "ChildAlignment": "MiddleLeft"},
                            {"type": "ContentSizeFitter", "HorizontalFit": "PreferredSize", "VerticalFit": "Unconstrained"}]),
        ]),
        row,
    ])


def replays_list_scene():
    """A scene with the page alone, for trying the list without the menu."""
    return [obj("Camera", [{"type": "Camera", "Orthographic": True, "OrthographicSize": 7, "IsMain": True,
                            "BackgroundColor": "#121A26"}], pos=[0, 0, -10]),
            obj("Canvas", [{"type": "UiRect"}, {"type": "Canvas", "SortingOrder": 0}, {"type": "CanvasScaler", "Match": 0.5},
                           {"type": "CustomCanvasScalerMatch"}], [{"template": "UI/ReplaysScreen", "name": "ReplaysScreen"}])]


def write_json(rel, data):
    with open(os.path.join(ROOT, rel), "w") as f:
        json.dump(data, f, indent=1, ensure_ascii=False)
        f.write("\n")


write_json("UI/ReplaysScreen.json", replays_page())
write_json("Scenes/ReplaysList.scene.json", replays_list_scene())

scene = [viewer(), floor, {"template": "Effects/Particles", "name": "Particles"}, hud()]
with open(os.path.join(ROOT, "Scenes", "Replay.scene.json"), "w") as f:
    json.dump(scene, f, indent=1, ensure_ascii=False)
    f.write("\n")
# the scripted run followed by the replay tour (development)
with open(os.path.join(ROOT, "Scenes", "GameScripted.scene.json")) as f:
    scripted = json.load(f)
write_json("Scenes/GameScriptedReplay.scene.json", scripted + [obj("ReplayTour", [{"type": "ReplayAutoPlay"}])])
print("ok")
