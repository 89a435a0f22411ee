from common import *

labels = ["Message", "Confirm", "Three buttons", "Name field", "Slide panel", "Dolls", "Vehicles", "Props",
          "+250 coins", "Scene switch"]
colors = [THIRD, THIRD, THIRD, THIRD, SECONDARY, PRIMARY, PRIMARY, PRIMARY, "#C97F00", SECONDARY]
btns = []
for i, (l, c) in enumerate(zip(labels, colors)):
    b = button("B%d" % i, l, (340, 78), (60 + 170, -200 - i * 88), c, extra=[{"type": "MyButton"}], label_size=34, amin=(0, 1))
    btns.append(b)

slide = obj("SlidePanel", [rect((560, 600), (-60 - 280, -40), (1, 0.5)), image(PANEL, ROUND, True)], [
    obj("Title", [rect((500, 60), (0, 250)), text("RUN HUD", 42, ACCENT)]),
    obj("PowerLabel", [rect((460, 40), (0, 180)), text("Power bar", 30, TEXT_DIM)]),
    obj("PowerTrack", [rect((308, 48), (0, 130)), image("#0D141E", "Sprites/UI/Bar", True, False)]),
    {"template": "UI/Hud/PowerBar", "name": "PowerBar", "components": [rect((300, 40), (0, 130))]},
    obj("BadgeLabel", [rect((460, 40), (0, 60)), text("Badges: 0 (hidden), 2, 4", 30, TEXT_DIM)]),
    obj("Badges", [rect((460, 90), (0, -10))], [
        obj("Doll", [rect((120, 70), (-150, 0)), image(PANEL_LIGHT, ROUND, True)], [
            obj("Label", [stretch(), text("DOLL", 26)]),
            {"template": "UI/Hud/Indicator", "name": "Indicator", "components": [rect((48, 48), (60, 35))]}]),
        obj("Props", [rect((120, 70), (0, 0)), image(PANEL_LIGHT, ROUND, True)], [
            obj("Label", [stretch(), text("PROPS", 26)]),
            {"template": "UI/Hud/Indicator", "name": "Indicator", "components": [rect((48, 48), (60, 35))]}]),
        obj("Vehicle", [rect((120, 70), (150, 0)), image(PANEL_LIGHT, ROUND, True)], [
            obj("Label", [stretch(), text("CAR", 26)]),
            {"template": "UI/Hud/Indicator", "name": "Indicator", "components": [rect((48, 48), (60, 35))]}])]),
    obj("PickerLabel", [rect((460, 40), (0, -100)), text("Value picker", 30, TEXT_DIM)]),
    obj("Picker", [rect((460, 80), (0, -160)), {"type": "ListField", "_prevButton": "#Canvas/SlidePanel/Picker/Prev",
        "_nextButton": "#Canvas/SlidePanel/Picker/Next", "_valueText": "#Canvas/SlidePanel/Picker/Value", "_minValue": 0,
        "_maxValue": 3, "_useColors": True, "_minColor": "#FFD257", "_maxColor": "#6FA8FF"}], [
        button("Prev", "<", (80, 80), (-180, 0), SECONDARY, label_size=44),
        obj("Value", [rect((260, 70)), text("", 38)]),
        button("Next", ">", (80, 80), (180, 0), SECONDARY, label_size=44)]),
])

scene = [
    obj("Gallery", [{"type": "UiGallery",
        "_buttons": ["#Canvas/Buttons/B%d" % i for i in range(len(labels))],
        "_window": {"ref": "Canvas/SelectionWindow/Window", "component": "Window"},
        "_slidePanel": "#Canvas/SlidePanel",
        "_powerBar": {"ref": "Canvas/SlidePanel/PowerBar", "component": "PowerBar"},
        "_indicators": ["#Canvas/SlidePanel/Badges/Doll/Indicator", "#Canvas/SlidePanel/Badges/Props/Indicator",
                        "#Canvas/SlidePanel/Badges/Vehicle/Indicator"],
        "_goalPanel": {"ref": "Canvas/GoalPanel", "component": "GoalPanel"},
        "_listField": {"ref": "Canvas/SlidePanel/Picker", "component": "ListField"},
        "_levelTiles": ["#Canvas/Levels/Tile%d" % i for i in range(3)],
        "AutoPlay": True}]),
    obj("Main Camera", [{"type": "Camera", "Orthographic": True, "OrthographicSize": 5, "IsMain": True, "BackgroundColor": "#2A3D52"}],
        pos=[0, 0, -10]),
    obj("Canvas", canvas(0), [
        obj("Backdrop", [stretch(), image("#24364A", target=False)]),
        obj("Title", [rect((800, 90), (60, -40), (0, 1), pivot=(0, 1)), text("UI GALLERY", 64, ACCENT, "MiddleLeft", False)]),
        obj("Hint", [rect((800, 50), (62, -112), (0, 1), pivot=(0, 1)), text("One button per screen piece", 30, TEXT_DIM, "MiddleLeft", False)]),
        obj("Buttons", [stretch()], btns),
        slide,
        obj("LevelsTitle", [rect((760, 50), (-150, 300))], [obj("Label", [stretch(), text("Level tiles: owned, affordable, locked", 30, TEXT_DIM)])]),
        obj("Levels", [rect((760, 304), (-150, 100))], [
            {"template": "UI/LevelTile", "name": "Tile%d" % i, "components": [rect((300, 380), (-330 + 330 * i, 0)), ]}
            for i in range(3)], scale=[0.8, 0.8, 1]),
        {"template": "UI/Hud/GoalPanel", "name": "GoalPanel"},
        {"template": "UI/SelectionWindow", "name": "SelectionWindow"},
    ]),
    {"template": "UI/GuiShop", "name": "GuiShop"},
]
write("Scenes/UiGallery.scene.json", scene)
print("gallery done")
