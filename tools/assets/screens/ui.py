from common import *

# ---- UI sprites (white where tinted) ----
shape("Sprites/UI/Round", 96, 96, [{"type": "roundrect", "x": 0, "y": 0, "width": 96, "height": 96, "radius": 24}], border=[32, 32, 32, 32])
shape("Sprites/UI/Circle", 64, 64, [{"type": "circle", "center": [32, 32], "radius": 31}])
shape("Sprites/UI/Coin", 64, 64, [
    {"type": "circle", "center": [32, 32], "radius": 30, "fill": "#FFC53D", "outline": "#B97A12", "outlineWidth": 4},
    {"type": "circle", "center": [32, 32], "radius": 19, "fill": "none", "outline": "#D9951E", "outlineWidth": 4},
    {"type": "rect", "x": 28, "y": 20, "width": 8, "height": 24, "fill": "#D9951E"}])
shape("Sprites/UI/Padlock", 64, 64, [
    {"type": "roundrect", "x": 16, "y": 26, "width": 32, "height": 34, "radius": 15, "fill": "none", "outline": "#FFFFFF", "outlineWidth": 7},
    {"type": "roundrect", "x": 8, "y": 2, "width": 48, "height": 36, "radius": 7},
    {"type": "circle", "center": [32, 22], "radius": 5, "fill": "#2C3E52"},
    {"type": "rect", "x": 30, "y": 9, "width": 4, "height": 12, "fill": "#2C3E52"}])
shape("Sprites/UI/Close", 64, 64, [
    {"type": "rect", "x": 6, "y": 27, "width": 52, "height": 10, "rotation": 45},
    {"type": "rect", "x": 6, "y": 27, "width": 52, "height": 10, "rotation": -45}])
shape("Sprites/UI/Video", 64, 64, [
    {"type": "roundrect", "x": 2, "y": 10, "width": 60, "height": 44, "radius": 10},
    {"type": "polygon", "points": [[25, 21], [45, 32], [25, 43]], "fill": "#1F2C3B"}])
shape("Sprites/UI/Bar", 128, 32, [{"type": "roundrect", "x": 0, "y": 0, "width": 128, "height": 32, "radius": 12}], border=[14, 14, 14, 14])
shape("Sprites/UI/Banner", 128, 64, [{"type": "roundrect", "x": 0, "y": 0, "width": 128, "height": 64, "radius": 20}], border=[24, 24, 24, 24])

# ---- "Loading": the scene switch overlay, over everything ----
write("Loading.json", obj("Loading", canvas(40) + [
    {"type": "CanvasGroup", "BlocksPointer": True},
    {"type": "Loading", "_fadeTime": 0.25, "_hideDelayTime": 0.5}], [
    obj("Panel", [stretch(), image(BG_DARK)]),
    obj("Logo", [rect((1200, 160), (0, 60)), text("WOBBLECRAG", 110, ACCENT)]),
    obj("Label", [rect((800, 70), (0, -70)), text("Loading…", 44, TEXT_DIM)]),
], active=False))

# ---- "MessageBox": the one modal dialog ----
write("MessageBox.json", obj("MessageBox", canvas(20) + [{
    "type": "MessageBox", "_black": "#Black", "_window": "#Window", "_text": "#Window/Text",
    "_inputField": "#Window/Input", "_okButton": "#Window/Ok", "_cancelButton": "#Window/Cancel",
    "_additionalButton": "#Window/Additional", "_showTime": 0.5, "_hideTime": 0.5}], [
    obj("Black", [stretch(), image("#00000099")]),
    obj("Window", [rect((980, 520)), image(PANEL_SOLID, ROUND, True)], [
        obj("Frame", [stretch((-4, -4, -4, -4)), image(PANEL_LINE, ROUND, True, target=False)]),
        obj("Face", [stretch(), image(PANEL_SOLID, ROUND, True, target=False)]),
        obj("Text", [rect((880, 230), (0, 105)), text("", 42)]),
        obj("Input", [rect((760, 86), (0, -45)), image(PANEL_LIGHT, ROUND, True),
                      {"type": "InputField", "TextComponent": "#Window/Input/Text", "Placeholder": "#Window/Input/Placeholder",
                       "CharacterLimit": 40}], [
            obj("Placeholder", [stretch((24, 6, 24, 6)), text("Name", 38, TEXT_DIM, "MiddleLeft", False)]),
            obj("Text", [stretch((24, 6, 24, 6)), text("", 38, TEXT, "MiddleLeft", False)])]),
        button("Cancel", "Cancel", (270, 96), (-310, -190), SECONDARY),
        button("Additional", "", (270, 96), (0, -190), THIRD),
        button("Ok", "OK", (270, 96), (310, -190), PRIMARY),
    ])]))

# ---- the coin counter, kept for the program run ----
write("UI/GuiShop.json", obj("GuiShop", canvas(10) + [
    {"type": "GuiShop", "coinsScreen": "#Coins", "buttonCoin": "#Coins", "_coinsText": "#Coins/Amount"}], [
    obj("Coins", [rect((330, 90), (-30, -30), (1, 1), pivot=(1, 1)), image(PANEL, ROUND, True), {"type": "Button"}], [
        obj("Icon", [rect((64, 64), (45, 0), (0, 0.5)), image("#FFFFFF", "Sprites/UI/Coin", target=False)]),
        obj("Amount", [rect((220, 80), (-20, 0), (1, 0.5), pivot=(1, 0.5)), text("0", 44, ACCENT, "MiddleRight", False),
                       {"type": "DynamicText"}])])]))

# ---- one tile of the selection window ----
write("UI/SelectionTile.json", obj("SelectionTile", [
    rect((230, 270)), image(PANEL_LIGHT, ROUND, True), {"type": "Button"}, {"type": "ButtonAnim"},
    {"type": "ScrollElement", "_image": "#Icon", "_text": "#Name", "_lock": "#Lock", "_lockImage": "#Lock/Padlock",
     "_buyPrice": "#Price", "_canBuyColor": "#00FF00"}], [
    obj("Icon", [rect((160, 160), (0, 32)), image("#FFFFFF", target=False)]),
    obj("Name", [rect((220, 40), (0, -76)), text("", 26, TEXT, "MiddleCenter", False)]),
    obj("Coin", [rect((34, 34), (-52, -112)), image("#FFFFFF", "Sprites/UI/Coin", target=False)]),
    obj("Price", [rect((130, 40), (34, -112)), text("0", 30, PRICE, "MiddleLeft", False)]),
    obj("Lock", [stretch(), image(LOCK_COVER, ROUND, True, target=False)], [
        obj("Padlock", [rect((84, 84), (0, 30)), image("#FFFFFF", "Sprites/UI/Padlock", target=False)])]),
]))

# ---- the selection window with its dimmed backdrop ----
write("UI/SelectionWindow.json", obj("SelectionWindow", [stretch()], [
    obj("Black", [stretch(), image("#00000099")], active=False),
    obj("Window", [rect((1340, 800), (0, -20)), image(PANEL_SOLID, ROUND, True), {
        "type": "Window", "_scrolEementPrefab": "@UI/SelectionTile", "_headerPanel": "#Window/Header",
        "_title": "#Window/Header/Title", "_closeButton": "#Window/Header/Close", "_scrollRect": "#Window/Scroll",
        "_content": "#Window/Scroll/Content", "_black": "#Black"}], [
        obj("Header", [rect((0, 110), (0, 0), (0, 1), (1, 1), pivot=(0.5, 1)), image("#334A63", ROUND, True)], [
            obj("Title", [rect((900, 90), (0, 0)), text("", 50, TEXT, "MiddleCenter", False)]),
            obj("Close", [rect((84, 84), (-20, 0), (1, 0.5), pivot=(1, 0.5)), image("#00000040", ROUND, True),
                          {"type": "Button"}, {"type": "ButtonAnim"}], [
                obj("X", [rect((44, 44)), image(TEXT, "Sprites/UI/Close", target=False)])])]),
        obj("Scroll", [rect((-40, -150), (0, -55), (0, 0), (1, 1)), image("#00000030", ROUND, True), {"type": "Mask", "ShowGraphic": True},
                       {"type": "ScrollRect", "Content": "#Window/Scroll/Content", "Viewport": "#Window/Scroll",
                        "Horizontal": False, "Vertical": True}], [
            obj("Content", [rect((0, 600), (0, 0), (0, 1), (1, 1), pivot=(0.5, 1)),
                            {"type": "GridLayout", "CellSize": [230, 270], "Spacing": [22, 22], "Constraint": "FixedColumnCount",
                             "ConstraintCount": 5, "ChildAlignment": "UpperCenter"},
                            {"type": "ContentSizeFitter", "VerticalFit": "PreferredSize"}])])])]))

# ---- heads-up display widgets of a run ----
# the bar: a light rim around a dark track, the fill inset in it
write("UI/Hud/PowerBar.json", obj("PowerBar", [rect((300, 40)), image("#E8EDF3", "Sprites/UI/Bar", True, False),
                                               {"type": "PowerBar", "_fill": "#Fill", "_scale": 1.0,
                                                "_minColor": "#FF6B33", "_maxColor": "#FFDB33"}], [
    obj("Well", [stretch((4, 4, 4, 4)), image("#1B2430", "Sprites/UI/Bar", True, False)]),
    obj("Fill", [stretch((8, 8, 8, 8)), image("#FF6B33", "Sprites/UI/Bar", False, False, Type="Filled")])]))
write("UI/Hud/Indicator.json", obj("Indicator", [rect((54, 54)), image("#E5484D", "Sprites/UI/Circle", target=False),
                                                 {"type": "Indicator", "_text": "#Count"}], [
    obj("Count", [stretch(), text("0", 30, TEXT, "MiddleCenter", False)])]))
write("UI/Hud/GoalPanel.json", obj("GoalPanel", [rect((900, 150), (0, -20), (0.5, 1), pivot=(0.5, 1)),
                                                 image(PANEL, "Sprites/UI/Banner", True, False),
                                                 {"type": "GoalPanel", "_text": "#Goal", "_rewardText": "#Reward"}], [
    obj("Goal", [rect((680, 130), (-90, 0)), text("", 36, TEXT, "MiddleCenter", True)]),
    obj("Coin", [rect((48, 48), (330, 0)), image("#FFFFFF", "Sprites/UI/Coin", target=False)]),
    obj("Reward", [rect((120, 60), (410, 0)), text("0", 40, ACCENT, "MiddleLeft", False)])], active=False))
print("ui done")

# ---- a level tile of the level list: buy, watch-and-play and play buttons ----
write("UI/LevelTile.json", obj("LevelTile", [
    rect((300, 380)), image(PANEL_LIGHT, ROUND, True), {"type": "Button"},
    {"type": "LevelScrollElement", "_content": "#Content", "_image": "#Content/Icon", "_text": "#Content/Name",
     "_lock": "#Content/Lock", "_lockImage": "#Content/Lock/Padlock", "_buyPrice": "#Content/Price", "_canBuyColor": "#00FF00",
     "btnBuy": "#Content/Buy", "btnWatch": "#Content/Watch", "btnPlay": "#Content/Play", "btnWhenLock": "#Content/Lock"}], [
    obj("Content", [stretch()], [
        obj("Icon", [rect((160, 160), (0, 80)), image("#FFFFFF", target=False)]),
        obj("Name", [rect((280, 44), (0, -30)), text("", 32, TEXT, "MiddleCenter", False)]),
        obj("Coin", [rect((36, 36), (-50, -78)), image("#FFFFFF", "Sprites/UI/Coin", target=False)]),
        obj("Price", [rect((140, 44), (42, -78)), text("0", 32, PRICE, "MiddleLeft", False)]),
        button("Play", "PLAY", (240, 70), (0, -140), PRIMARY, label_size=34),
        obj("Lock", [stretch(), image(LOCK_COVER, ROUND, True), {"type": "Button"}], [
            obj("Padlock", [rect((90, 90), (0, 80)), image("#FFFFFF", "Sprites/UI/Padlock", target=False)])]),
        obj("Buy", [rect((150, 70), (-62, -140)), image(PRIMARY, ROUND, True), {"type": "Button"}, {"type": "ButtonAnim"}], [
            obj("Price", [rect((90, 60), (18, 0)), text("0", 32, TEXT, "MiddleLeft", False)]),
            obj("Coin", [rect((34, 34), (-45, 0)), image("#FFFFFF", "Sprites/UI/Coin", target=False)])]),
        obj("Watch", [rect((100, 70), (80, -140)), image(THIRD, ROUND, True), {"type": "Button"}, {"type": "ButtonAnim"}], [
            obj("Video", [rect((52, 52)), image("#FFFFFF", "Sprites/UI/Video", target=False)])]),
    ])]))
print("level tile done")
