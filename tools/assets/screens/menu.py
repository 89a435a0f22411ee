"""Writes the scene "Menu": the menu level with its attract ride, the page manager and the eight pages.

Run: python3 tools/assets/screens/menu.py (set WOBBLECRAG_RESOURCES to write elsewhere)."""
from common import *
import rewards

WHITE = "$spr:Sprites/Sandbox/white"
P = "UI/"  # every page sits under the canvas "UI"

def ref(path, component=None):
    return {"ref": path, "component": component} if component else "#" + path

def title(label, y=-70):
    return obj("Title", [rect((1200, 110), (0, y), (0.5, 1), pivot=(0.5, 0.5)), text(label, 76, ACCENT, wrap=False)])

def page(name, comp, children, show_back=True):
    c = dict(comp)
    c["_showBack"] = show_back
    return obj(name, [stretch(), {"type": "CanvasGroup", "BlocksPointer": True}, c, {"type": "TweenCanvas"}], children)

# ---- the gear of the options button ----
gear = [{"type": "rect", "x": 50, "y": 8, "width": 28, "height": 112, "rotation": a} for a in (0, 45, 90, 135)]
gear += [{"type": "circle", "center": [64, 64], "radius": 40}, {"type": "circle", "center": [64, 64], "radius": 16, "fill": "#1F2C3B"}]
shape("Sprites/UI/Gear", 128, 128, gear)

# ---- the hub ----
H = P + "MainScreen/"
hub_buttons = obj("Buttons", [rect((620, 900), (-60, -20), (1, 0.5), pivot=(1, 0.5))], [
    button("Play", "PLAY", (600, 170), (0, 340), PRIMARY, label_size=72, extra=[]),
    button("Editor", "EDITOR", (290, 100), (-155, 195), THIRD),
    button("Replays", "REPLAYS", (290, 100), (155, 195), THIRD),
    button("Customize", "CUSTOMIZE", (290, 100), (-155, 80), THIRD),
    button("Online", "ONLINE", (290, 100), (155, 80), THIRD),
    button("Spin", "SPIN", (290, 100), (-155, -35), "#C97F00"),
    button("Achievements", "ACHIEVEMENTS", (290, 100), (155, -35), "#C97F00", label_size=30),
    obj("Bonus", [rect((600, 100), (0, -150)), image(SECONDARY, ROUND, True), {"type": "Button"}, {"type": "ButtonAnim"},
                  rewards.timer_screen(H + "Buttons/Bonus/")], [
        obj("Label", [rect((300, 80), (-120, 0)), text("BONUS", 36)]),
        obj("Time", [rect((200, 80), (140, 0)), text("05:00", 34, TEXT_DIM)]),
        *rewards.timer_labels()]),
])
# the play button's badge: the number of locked levels the balance covers
hub_buttons["children"][0]["children"].append(
    {"template": "UI/Hud/Indicator", "name": "Indicator", "components": [rect((70, 70), (270, 60))]})

options = obj("Options", [rect((560, 560), (60, 60), (0, 0), pivot=(0, 0))], [
    obj("Panel", [rect((360, 440), (0, 130), (0, 0), pivot=(0, 0)), image(PANEL, ROUND, True)], [
        obj("Sound", [rect((320, 90), (0, 160)), image(PANEL_LIGHT, ROUND, True), {"type": "Button"}, {"type": "ButtonAnim"}], [
            obj("On", [stretch(), text("SOUND ON", 34, PRIMARY)]),
            obj("Off", [stretch(), text("SOUND OFF", 34, TEXT_DIM)], active=False)]),
        obj("SlowMo", [rect((320, 90), (0, 60)), image(PANEL_LIGHT, ROUND, True), {"type": "Button"}, {"type": "ButtonAnim"}], [
            obj("On", [stretch(), text("SLOW-MO ON", 34, PRIMARY)]),
            obj("Off", [stretch(), text("SLOW-MO OFF", 34, TEXT_DIM)], active=False)]),
        button("Statistics", "STATISTICS", (320, 90), (0, -40), SECONDARY, label_size=34),
        button("Backup", "BACKUP", (320, 90), (0, -140), SECONDARY, label_size=34),
    ], active=False),
    obj("Gear", [rect((110, 110), (55, 55), (0, 0)), image(PANEL, ROUND, True), {"type": "Button"}, {"type": "ButtonAnim"}], [
        obj("Icon", [rect((80, 80)), image(TEXT, "Sprites/UI/Gear", target=False)])]),
])

hub = page("MainScreen", {
    "type": "MainScreen",
    "_cheatValue": "0110100110010110",
    "_titleText": ref(H + "Title", "Text"),
    "_buttons": ref(H + "Buttons"),
    "_playButton": ref(H + "Buttons/Play", "Button"), "_editorButton": ref(H + "Buttons/Editor", "Button"),
    "_replaysButton": ref(H + "Buttons/Replays", "Button"),
    "_levelsIndicator": ref(H + "Buttons/Play/Indicator", "Indicator"),
    "_optionsButton": ref(H + "Options/Gear", "Button"),
    "_customizationButton": ref(H + "Buttons/Customize", "Button"),
    "_optionsButtonsTransform": ref(H + "Options/Panel", "UiRect"),
    "_soundButton": ref(H + "Options/Panel/Sound", "Button"),
    "_soundOnImage": ref(H + "Options/Panel/Sound/On"), "_soundOffImage": ref(H + "Options/Panel/Sound/Off"),
    "_slowmoButton": ref(H + "Options/Panel/SlowMo", "Button"),
    "_slowmoOnImage": ref(H + "Options/Panel/SlowMo/On"), "_slowmoOffImage": ref(H + "Options/Panel/SlowMo/Off"),
    "_statisticsButton": ref(H + "Options/Panel/Statistics", "Button"),
    "_backupButton": ref(H + "Options/Panel/Backup", "Button"),
    "_PvPButton": ref(H + "Buttons/Online", "Button"), "_SpinButton": ref(H + "Buttons/Spin", "Button"),
    "_ArchiveButton": ref(H + "Buttons/Achievements", "Button"), "_OnlineBonusButton": ref(H + "Buttons/Bonus", "Button"),
    "_panelOnlineBonus": ref(P + "OnlineBonus"),
    "_panelBg": ref(P + "PanelBg"),
    "_timerScreen": ref(H + "Buttons/Bonus", "TimerScreen"),
}, [
    obj("Title", [rect((1000, 170), (100, -120), (0, 1), pivot=(0, 0.5)), text("WOBBLECRAG", 130, ACCENT, "MiddleLeft", False)]),
    hub_buttons,
    options,
], show_back=False)

# ---- the level list ----
L = P + "LevelsScreen/"
levels = page("LevelsScreen", {
    "type": "LevelsScreen", "_levelSelectPanel": ref(L + "Panel", "LevelSelectPanel"),
    "_coinsText": ref(L + "Coins/Amount", "DynamicText")}, [
    title("LEVELS"),
    obj("Coins", [rect((300, 80), (80, -70), (0, 1), pivot=(0, 0.5))], [
        obj("Icon", [rect((60, 60), (30, 0), (0, 0.5)), image("#FFFFFF", "Sprites/UI/Coin", target=False)]),
        obj("Amount", [rect((220, 70), (70, 0), (0, 0.5), pivot=(0, 0.5)), text("0", 44, ACCENT, "MiddleLeft", False),
                       {"type": "DynamicText"}])], active=False),
    obj("Panel", [rect((1500, 800), (0, -50)), {"type": "LevelSelectPanel", "_elementPrefab": "@UI/LevelTile",
        "_content": ref(L + "Panel/Scroll/Content", "UiRect"), "_comingSoon": ref(L + "Panel/Scroll/Content/ComingSoon", "UiRect")}], [
        obj("Scroll", [stretch(), {"type": "Mask", "ShowGraphic": False}, image("#00000001", ROUND, True),
                       {"type": "ScrollRect", "Content": ref(L + "Panel/Scroll/Content"), "Viewport": ref(L + "Panel/Scroll"),
                        "Horizontal": False, "Vertical": True}], [
            obj("Content", [rect((0, 800), (0, 0), (0, 1), (1, 1), pivot=(0.5, 1)),
                            {"type": "GridLayout", "CellSize": [300, 380], "Spacing": [40, 20], "Constraint": "FixedColumnCount",
                             "ConstraintCount": 4, "ChildAlignment": "UpperCenter"},
                            {"type": "ContentSizeFitter", "VerticalFit": "PreferredSize"}], [
                obj("ComingSoon", [rect((300, 380)), image(PANEL, ROUND, True)], [
                    obj("Label", [stretch((20, 20, 20, 20)), text("MORE LEVELS\nCOMING SOON", 34, TEXT_DIM)])], scale=[0.8, 0.8, 1])])])]),
])

# ---- pages that later updates fill ----
def empty_page(name, label, note):
    return page(name, {"type": name}, [
        title(label),
        obj("Note", [rect((1200, 200), (0, 0)), text(note, 44, TEXT_DIM)])])

# the custom levels page is the editor's own template (tools/assets/editor_scene.py)
custom = {"template": "UI/CustomLevelsScreen", "name": "CustomLevelsScreen"}
# the saved replays page is the replays' own template, shown by the page manager like the others
replays = {"template": "UI/ReplaysScreen", "name": "ReplaysScreen"}
spin = rewards.spin_page(P, page)

# ---- customization ----
C = P + "CustomizationScreen/"
def picker(name, label, y):
    base = C + "Pickers/" + name + "/"
    return obj(name, [rect((640, 110), (0, y)), image(PANEL, ROUND, True),
                      {"type": "ListField", "_prevButton": ref(base + "Prev", "Button"), "_nextButton": ref(base + "Next", "Button"),
                       "_valueText": ref(base + "Value", "Text"), "_minValue": 1, "_maxValue": 9}], [
        obj("Caption", [rect((220, 80), (-190, 0)), text(label, 40, TEXT, "MiddleLeft", False)]),
        button("Prev", "<", (90, 90), (20, 0), SECONDARY, label_size=48),
        obj("Value", [rect((120, 80), (150, 0)), text("1", 44)]),
        button("Next", ">", (90, 90), (270, 0), SECONDARY, label_size=48)])

custom_page = page("CustomizationScreen", {
    "type": "CustomizationScreen", "_backGround": ref(C + "Preview/Sky", "Image"), "_ground": ref(C + "Preview/Ground", "Image"),
    "_parallax": ref(C + "Preview/Parallax"),
    "_backGroundField": ref(C + "Pickers/Sky", "ListField"), "_groundField": ref(C + "Pickers/Ground", "ListField"),
    "_elementField": ref(C + "Pickers/Scenery", "ListField"),
    "_camera": ref("Main Camera", "Camera"), "_level": ref("MenuLevel")}, [
    title("CUSTOMIZE"),
    obj("Preview", [rect((760, 520), (-420, -40)), image(PANEL_LINE, ROUND, True)], [
        obj("Sky", [stretch((12, 12, 12, 12)), image("#9FC6E0", ROUND, True, target=False)]),
        obj("Parallax", [rect((720, 260), (0, -40))], [
            obj("Far", [rect((720, 300), (0, 30)), image("#FFFFFF", target=False)]),
            obj("Mid", [rect((640, 250), (60, 0)), image("#FFFFFF", target=False)]),
            obj("Near", [rect((560, 200), (-40, -20)), image("#FFFFFF", target=False)])]),
        obj("Ground", [rect((736, 110), (0, 67), (0.5, 0), pivot=(0.5, 0.5)), image("#5B5F66", target=False)])]),
    obj("Pickers", [rect((700, 520), (440, -40))], [
        picker("Sky", "Sky", 150), picker("Ground", "Ground", 0), picker("Scenery", "Scenery", -150)]),
])

# ---- statistics ----
S = P + "StatisticsScreen/"
stats = page("StatisticsScreen", {"type": "StatisticsScreen", "_statItem": ref(S + "List/Item", "Text")}, [
    title("STATISTICS"),
    obj("List", [rect((1300, 860), (0, -60)), {"type": "VerticalLayout", "Spacing": 4, "ControlChildWidth": True}], [
        obj("Item", [rect((1300, 52)), text("", 34, TEXT, "MiddleLeft", False)], [
            obj("Number", [stretch(), text("0", 34, ACCENT, "MiddleRight", False)])], active=False)]),
])

# ---- achievements ----
A = P + "ArchivementScreeen/"
tiers = {
    "listDismountArchive": ("totalDismount", [(10, 50), (50, 200), (200, 1000)]),
    "listScorePointArchive": ("scorePoint", [(10000, 100), (100000, 500), (1000000, 2000)]),
    "listBreakBoneArchive": ("breakBone", [(20, 100), (100, 300), (500, 1000)]),
    "listDismemberPartArchive": ("dismemberPart", [(5, 100), (25, 300), (100, 1000)]),
    "listOnAirArchive": ("onAirTime", [(30, 100), (120, 300), (600, 1000)]),
    "listDoFlip": ("doFlip", [(2, 100), (4, 300), (8, 1000)]),
    "listBreakVehicleArchive": ("breakVehicle", [(10, 100), (50, 300), (200, 1000)]),
}
titles = [("完成 ", " 下车"), ("分数 ", " 分"), ("断骨     ", " 次"), ("肢解    ", " 零件"), ("在空中  ", " 秒"), ("做 ", " 次"),
          ("粉碎 ", " 车辆零部件")]
def row(i):
    base = A + "Scroll/Content/Row%d/" % i
    return obj("Row%d" % i, [rect((1300, 110)), image(PANEL, ROUND, True),
        {"type": "ArchievementPrefab", "s1": titles[i][0], "s2": titles[i][1],
         "_archivement": ref(base + "Title", "Text"), "_complete": ref(base + "Progress", "Text"),
         "_coin": ref(base + "Gift", "Text"), "_buttonGet": ref(base + "Claim", "Button"), "claimOff": ref(base + "Claim/Off")}], [
        obj("Title", [rect((600, 80), (40, 0), (0, 0.5), pivot=(0, 0.5)), text("", 38, TEXT, "MiddleLeft", False)]),
        obj("Progress", [rect((240, 80), (-20, 0)), text("0\\0", 36, TEXT_DIM)]),
        obj("Coin", [rect((50, 50), (160, 0)), image("#FFFFFF", "Sprites/UI/Coin", target=False)]),
        obj("Gift", [rect((140, 70), (260, 0)), text("0", 38, ACCENT, "MiddleLeft", False)]),
        button("Claim", "CLAIM", (220, 84), (-130, 0), PRIMARY, amin=(1, 0.5), label_size=34),
    ])
ach = {"type": "ArchivementScreeen", "_backButton": ref(A + "Back", "Button"),
       "_rectListArchive": ref(A + "Scroll/Content", "UiRect"),
       "listArchivement": [ref(A + "Scroll/Content/Row%d" % i, "ArchievementPrefab") for i in range(7)]}
for field, (threshold, ts) in tiers.items():
    ach[field] = [{"complete": False, "get": False, threshold: t, "coinGift": g} for t, g in ts]
ach_page = page("ArchivementScreeen", ach, [
    title("ACHIEVEMENTS"),
    obj("Scroll", [rect((1340, 840), (0, -70)), image("#00000001", ROUND, True), {"type": "Mask", "ShowGraphic": False},
                   {"type": "ScrollRect", "Content": ref(A + "Scroll/Content"), "Viewport": ref(A + "Scroll"),
                    "Horizontal": False, "Vertical": True}], [
        obj("Content", [rect((0, 840), (0, 0), (0, 1), (1, 1), pivot=(0.5, 1)),
                        {"type": "VerticalLayout", "Spacing": 10, "ControlChildWidth": True},
                        {"type": "ContentSizeFitter", "VerticalFit": "PreferredSize"}, {"type": "DraggerScrollRect"}],
            [row(i) for i in range(7)])]),
    button("Back", "BACK", (220, 90), (150, -70), SECONDARY, amin=(0, 1)),
])
# the claim buttons' grey cover, shown while nothing can be claimed
for i in range(7):
    claim = ach_page["children"][1]["children"][0]["children"][i]["children"][4]
    claim["children"].append(obj("Off", [stretch(), image("#5A6B80E6", ROUND, True)], active=False))

# ---- hub pop-ups (their services come later) ----
def popup(name, label, note, comp):
    base = P + name + "/"
    c = dict(comp)
    c["_closeButton"] = ref(base + "Window/Close", "Button")
    return obj(name, [stretch(), image("#00000099"), c], [
        obj("Window", [rect((900, 500)), image(PANEL_SOLID, ROUND, True)], [
            obj("Title", [rect((800, 90), (0, 160)), text(label, 56, ACCENT)]),
            obj("Note", [rect((800, 200), (0, 0)), text(note, 38, TEXT_DIM)]),
            obj("Close", [rect((84, 84), (-20, -20), (1, 1), pivot=(1, 1)), image("#00000040", ROUND, True),
                          {"type": "Button"}, {"type": "ButtonAnim"}], [
                obj("X", [rect((44, 44)), image(TEXT, "Sprites/UI/Close", target=False)])])])], active=False)

bonus = rewards.bonus_popup(P, H)

pages = [hub, levels, custom, replays, custom_page, stats, spin, ach_page]
ui = obj("UI", canvas(0) + [
    {"type": "MenuScreensManager", "_showTime": 0.5, "_backAlpha": 0.8, "_whiteBack": ref(P + "WhiteBack", "Image"),
     "_backButton": ref(P + "Back", "Button"),
     "_screens": [ref(P + p["name"], p["name"]) for p in pages]},
    {"type": "OffBgGame", "bg": ref(P + "PanelBg")}], [
    obj("WhiteBack", [stretch(), image("#121A2600", target=False)], active=False),
    # the dim background behind the pages opened over the hub; the pop-ups dim the hub themselves
    obj("PanelBg", [stretch(), image("#00000066")], active=False),
    *pages,
    bonus,
    button("Back", "BACK", (220, 90), (150, -70), SECONDARY, amin=(0, 1)),
])

# ---- the level behind the menu and the ride ----
def box(name, pos, scale, color, ground=True, extra=None):
    comps = [{"type": "BoxCollider", "size": [0.5, 0.5, 2], "friction": 0.8}]
    if ground: comps.append({"type": "Ground", "_particleName": "dust", "_minForceToParticle": 26})
    comps.append({"type": "SpriteRenderer", "Sprite": WHITE, "Color": color, "SortingOrder": -5})
    return obj(name, comps + (extra or []), pos=pos, scale=scale)

menu_level = obj("MenuLevel", [], [
    box("Ground", [145, -1, 0.5], [140, 4, 1], "#5B5F66"),
    box("Wall", [170.5, 6, 0.5], [2, 24, 1], "#4A4F57"),
    obj("Hills", [{"type": "SpriteRenderer", "Sprite": "$spr:ParallaxElementsNew/0", "Color": "#6F90AD", "SortingOrder": -30}],
        pos=[140, 0, 5], scale=[2.2, 2.2, 1]),
    obj("Town", [{"type": "SpriteRenderer", "Sprite": "$spr:ParallaxElementsNew/1", "Color": "#82A3BF", "SortingOrder": -31}],
        pos=[158, 0, 6], scale=[1.6, 1.6, 1]),
])

main_menu = obj("Menu", [{"type": "MainMenu", "_level": ref("MenuLevel"), "_cameraFollow": ref("Main Camera", "CameraFollow"),
    "_doll": ref("MenuDoll", "Doll"),
    "_dollTemplates": ["@DollsRenew/Simple", "@DollsRenew/Shorty", "@DollsRenew/Crash Dummy", "@DollsRenew/Beanpole"],
    "_vehicleTemplates": ["@VehiclesRenew/Monster Truck", "@VehiclesRenew/Cart"],
    "_propTemplates": ["@propsVer/Crate", "@propsVer/TNT Barrel", "@propsVer/Glass Pane", "@propsVer/Ramp", "@propsVer/Bouncy Pad"],
    "poolObjectMenu": ref("PoolObjectMenu"),
    "poseD": ["@PosesRenew/NoVehicle/0 Stand", "@PosesRenew/NoVehicle/1 Crouch", "@PosesRenew/NoVehicle/2 Dive"]}])

camera = obj("Main Camera", [
    {"type": "Camera", "Orthographic": True, "OrthographicSize": 11, "IsMain": True, "BackgroundColor": "#9FC6E0"},
    {"type": "CameraFollow", "_isFollowTarget": False}], pos=[146, 9, -10])

scene = [
    main_menu, camera, menu_level,
    obj("PoolObjectMenu", []),
    {"template": "DollsRenew/Simple", "name": "MenuDoll", "active": False, "pos": [0, -500, 0]},
    {"template": "Effects/Particles", "name": "Particles"},
    {"template": "UI/GuiShop", "name": "GuiShop"},
    ui,
    rewards.vip_holder(),
]
write("Scenes/Menu.scene.json", scene)
print("menu done")

# ---- "MenuScripted": the start-up scene with the scripted tour of the menu ----
import json
with open(os.path.join(R, "Scenes", "First.scene.json")) as f:
    first = json.load(f)
write("Scenes/MenuScripted.scene.json", first + [obj("Tour", [{"type": "MenuAutoPlay"}])])
print("menu tour done")
