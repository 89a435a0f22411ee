"""Writes the match search pop-up "UI/FindMatch" (with its own canvas, so any scene can open it) the scene
"FindMatch" that shows it alone, for trying the search without the menu, and "FindMatchScripted" (the same, played by
script to the match's result table).

Run: python3 tools/assets/find_match.py [resources folder]."""
import json, os, sys

ROOT = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "resources")

from scene_parts import WHITE, ROUND, rect, obj


def text(name, value, size, pos=(0, 0), box=(600, 80), color="#F2F5F9", align="MiddleCenter", active=True, stretch=False):
    return obj(name, [rect(size=box, pos=pos, stretch=stretch),
                      {"type": "Text", "_value": value, "FontSize": size, "Color": color, "Alignment": align,
                       "Wrap": True, "PointerTarget": False}], active=active)


def button(name, label, pos, size, color="#3D7DD8", font=40):
    return obj(name, [rect(size=size, pos=pos),
                      {"type": "Image", "Color": color, "PointerTarget": True, "Sprite": ROUND, "Type": "Sliced"},
                      {"type": "Button"}, {"type": "ButtonAnim"}],
               [text("Label", label, font, stretch=True)])


def inset(name, value, color):
    o = text(name, value, 38, color=color, align="MiddleLeft")
    o["components"][0] = {"type": "UiRect", "_anchorMin": [0, 0], "_anchorMax": [1, 1], "_pivot": [0.5, 0.5],
                          "_size": [-48, -12], "_anchoredPosition": [0, 0]}
    o["components"][1]["Wrap"] = False
    return o


W = "Window/"
popup = obj("FindMatch", [
    {"type": "UiRect"}, {"type": "Canvas", "SortingOrder": 30}, {"type": "CanvasScaler", "Match": 0.5},
    {"type": "CustomCanvasScalerMatch"},
    {"type": "FindMatchScreen", "_challengeButton": "#" + W + "Challenge",
     "_exitButton": "#" + W + "Exit",
     "nameP1": "#" + W + "Name",
     "_spineLoading": "#" + W + "Spinner", "_cautionLabel": "#" + W + "Caution"},
], [
    obj("Black", [rect(stretch=True), {"type": "Image", "Sprite": WHITE, "Color": "#00000099", "PointerTarget": True}]),
    obj("Window", [rect(size=(900, 620)),
                   {"type": "Image", "Color": "#1F2C3BF2", "Sprite": ROUND, "Type": "Sliced", "PointerTarget": True}], [
        text("Title", "ONLINE MATCH", 56, (0, 230), (800, 90), color="#FFFFFF"),
        text("NameCaption", "Your name", 32, (0, 140), (760, 50), color="#A7B4C4", align="MiddleLeft"),
        obj("Name", [rect(size=(760, 86), pos=(0, 80)),
                     {"type": "Image", "Color": "#2C3E52", "PointerTarget": True, "Sprite": ROUND, "Type": "Sliced"},
                     {"type": "InputField", "TextComponent": "#" + W + "Name/Text",
                      "Placeholder": "#" + W + "Name/Placeholder", "CharacterLimit": 16}],
            [inset("Placeholder", "Name", "#A7B4C4"), inset("Text", "", "#F2F5F9")]),
        obj("Spinner", [rect(size=(90, 90), pos=(0, -40))], [
            obj("Bar", [rect(size=(90, 18)),
                        {"type": "Image", "Color": "#FFD24D", "Sprite": ROUND, "Type": "Sliced", "PointerTarget": False}]),
            obj("Dot", [rect(size=(26, 26), pos=(38, 0)),
                        {"type": "Image", "Color": "#3DAA5C", "Sprite": "$spr:Sprites/UI/Circle", "PointerTarget": False}]),
        ], active=False),
        text("Caution", "No internet connection. Try again later.", 34, (0, -120), (800, 60), color="#FF8A7A",
             active=False),
        button("Challenge", "CHALLENGE", (0, -220), (360, 110), color="#3DAA5C", font=42),
        button("Exit", "X", (390, 250), (90, 90), color="#D84B3D", font=44),
    ]),
])

scene = [
    obj("Camera", [{"type": "Camera", "Orthographic": True, "OrthographicSize": 7, "IsMain": True,
                    "BackgroundColor": "#2B4A66"}], pos=[0, 0, -10]),
    obj("Help", [{"type": "Help"}]),
    {"template": "UI/FindMatch", "name": "FindMatch"},
]


def write_json(rel, data):
    with open(os.path.join(ROOT, rel), "w") as f:
        json.dump(data, f, indent=1, ensure_ascii=False)
        f.write("\n")


write_json("UI/FindMatch.json", popup)
write_json("Scenes/FindMatch.scene.json", scene)
# the search pressed by script, the match played to its result table (development)
write_json("Scenes/FindMatchScripted.scene.json", scene + [obj("AutoPlay", [{"type": "MatchAutoPlay"}])])
print("ok")
