"""The reward screens: the offer panel and the free-coins window of the game scene, and the spin wheels, the online
bonus pop-up and the VIP holder of the menu. game_scene.py and menu.py put these into their scenes; this file writes
only its own sprites.

Run: python3 tools/assets/screens/rewards.py (set WOBBLECRAG_RESOURCES to write elsewhere), then game_scene.py,
ads_scene.py, replay_scene.py and menu.py, then rewards.py --tours (the development scenes of the rewards tour)."""
import math
from common import *

def ref(path, component=None):
    return {"ref": path, "component": component} if component else "#" + path

# ---- the game scene: the offer panel (it covers the whole screen: the run waits for the answer) ----
def reward_screen(base):
    b = base + "RewardScreen/"
    p = b + "Panel/Window/"
    return obj("RewardScreen", [stretch(), {"type": "RewardScreen",
        "panelReward": ref(b + "Panel"), "noThanksButton": ref(p + "NoThanks", "Button"),
        "getReward": ref(p + "Get", "Button"), "labelReward": ref(b + "Status", "Text"),
        "labelRewardQuestion": ref(p + "Question", "Text"), "labelText": ref(p + "Caption", "Text"),
        "iconReward": ref(p + "Icon", "Image"), "breakBone": "$spr:Sprites/UI/BoneBreak", "coinImage": "$spr:Sprites/UI/Coin"}], [
        obj("Status", [rect((1200, 60), (0, -150), (0.5, 1)), text("", 34, ACCENT)]),
        obj("Panel", [stretch(), image("#000000AA")], [
            obj("Window", [rect((1000, 560)), image(PANEL_SOLID, ROUND, True)], [
                obj("Title", [rect((900, 80), (0, 220)), text("SPECIAL OFFER", 54, ACCENT)]),
                obj("Icon", [rect((160, 160), (0, 90)), image("#FFFFFF", "Sprites/UI/Coin", target=False)]),
                obj("Caption", [rect((400, 60), (0, -10)), text("", 44, TEXT)]),
                obj("Question", [rect((900, 120), (0, -100)), dict(text("", 34, TEXT), RichText=True)]),
                button("NoThanks", "NO THANKS", (320, 100), (-200, -215), SECONDARY),
                button("Get", "WATCH AD", (320, 100), (200, -215), PRIMARY)])], active=False)])

# ---- the game scene: the free-coins window and its backdrop ----
def free_coins(base):
    b = base + "FreeCoinsWindow/"
    return [
        obj("FreeCoinsBlack", [stretch(), image("#000000AA")], active=False),
        obj("FreeCoinsWindow", [rect((800, 460)), image(PANEL_SOLID, ROUND, True), {"type": "FreeCoinsWindow",
            "_watchButton": ref(b + "Watch", "Button"), "_cancelButton": ref(b + "Cancel", "Button"),
            "_coinsText": ref(b + "Coins/Amount", "DynamicText"), "_black": ref(base + "FreeCoinsBlack", "Image")}], [
            obj("Title", [rect((700, 80), (0, 160)), text("FREE COINS", 56, ACCENT)]),
            obj("Coins", [rect((500, 110), (0, 40))], [
                obj("Icon", [rect((90, 90), (-150, 0)), image("#FFFFFF", "Sprites/UI/Coin", target=False)]),
                obj("Amount", [rect((300, 100), (50, 0)), text("0", 64, ACCENT, "MiddleLeft", False), {"type": "DynamicText"}])]),
            obj("Note", [rect((700, 60), (0, -50)), text("Watch a video to get them", 32, TEXT_DIM)]),
            button("Cancel", "LATER", (280, 100), (-170, -160), SECONDARY),
            button("Watch", "WATCH AD", (280, 100), (170, -160), PRIMARY)], active=False)]

def sprites():
    # the bone-break offer's icon: a bone snapped in two
    shape("Sprites/UI/BoneBreak", 128, 128, [
        {"type": "capsule", "from": [22, 100], "to": [58, 68], "radius": 11},
        {"type": "circle", "center": [18, 96], "radius": 13}, {"type": "circle", "center": [26, 108], "radius": 13},
        {"type": "capsule", "from": [70, 58], "to": [106, 26], "radius": 11},
        {"type": "circle", "center": [110, 30], "radius": 13}, {"type": "circle", "center": [102, 18], "radius": 13},
        {"type": "polygon", "points": [[56, 58], [66, 70], [72, 54]], "fill": "#E0483E"}])
    # the wheels' pointer
    shape("Sprites/UI/Pointer", 64, 64, [{"type": "polygon", "points": [[8, 60], [56, 60], [32, 4]]}])
    # the second wheel's free-spin button: grey while it counts, green when the spin is ready
    shape("Sprites/UI/btn_xam", 96, 96, [{"type": "roundrect", "x": 0, "y": 0, "width": 96, "height": 96, "radius": 24, "fill": "#7A8594"}],
          border=[30, 30, 30, 30])
    shape("Sprites/UI/btn_xanh", 96, 96, [{"type": "roundrect", "x": 0, "y": 0, "width": 96, "height": 96, "radius": 24, "fill": "#2FA36B"}],
          border=[30, 30, 30, 30])


# ---- the menu: the hub's bonus countdown and the online bonus pop-up ----
def timer_screen(base):
    return {"type": "TimerScreen", "_timeText": ref(base + "Time", "Text"), "_rewardText": ref(base + "Ready", "Text")}

def timer_labels():
    return [obj("Ready", [rect((220, 80), (140, 0)), text("", 30, TEXT)])]

def bonus_popup(P, hub):
    b = P + "OnlineBonus/"
    w = b + "Window/"
    return obj("OnlineBonus", [stretch(), image("#00000099"), {"type": "BonusOnlineScreen",
        "_coinGet": ref(w + "Coins/Amount", "Text"), "_getCoinButton": ref(w + "Take", "Button"),
        "_exitButton": ref(w + "Exit", "Button"), "_x4Button": ref(w + "X4", "Button"),
        "_closeButton": ref(w + "Close", "Button"), "_mainScreen": ref(hub.rstrip("/")), "_timerScreen": ref(hub + "Buttons/Bonus", "TimerScreen")}], [
        obj("Window", [rect((900, 520)), image(PANEL_SOLID, ROUND, True)], [
            obj("Title", [rect((800, 90), (0, 180)), text("ONLINE BONUS", 56, ACCENT)]),
            obj("Coins", [rect((500, 120), (0, 50))], [
                obj("Icon", [rect((100, 100), (-140, 0)), image("#FFFFFF", "Sprites/UI/Coin", target=False)]),
                obj("Amount", [rect((260, 110), (60, 0)), text("0", 72, ACCENT, "MiddleLeft", False)])]),
            button("Take", "TAKE", (300, 100), (-180, -140), SECONDARY),
            button("X4", "x4 WATCH AD", (300, 100), (180, -140), PRIMARY, label_size=32),
            button("Exit", "NOT NOW", (240, 70), (0, -225), "#00000000", label_size=28),
            obj("Close", [rect((84, 84), (-20, -20), (1, 1), pivot=(1, 1)), image("#00000040", ROUND, True),
                          {"type": "Button"}, {"type": "ButtonAnim"}], [
                obj("X", [rect((44, 44)), image(TEXT, "Sprites/UI/Close", target=False)])])])], active=False)


# ---- the menu: the spin page with the prize wheel, the second wheel and the luck meter ----
# the prize wheel: coins of each sector and the lower bound of its draw range out of 70 (first 0)
PRIZES = [100, 2000, 300, 0, 500, 5000, 200, 1000]
SEEDS = [0, 14, 18, 30, 38, 48, 49, 63]
SECTOR = ["#3D7DD8", "#C97F00", "#2FA36B", "#5A6B80", "#8E4FC4", "#D84B3D", "#2FA39B", "#D8A03D"]
LUCKY_SEEDS = [0, 10, 30, 60]

def wheel(name, base, radius, labels, colors, marker=30):
    kids = [obj("Disc", [stretch(), image("#F2F5F9", "Sprites/UI/Circle", target=False)])]
    for i, label in enumerate(labels):
        a = math.radians(90 - 360 * i / len(labels))
        x, y = round(math.cos(a) * radius * 0.68), round(math.sin(a) * radius * 0.68)
        kids.append(obj("Prize%d" % i, [rect((marker * 2, marker * 2), (x, y)), image(colors[i % len(colors)], "Sprites/UI/Circle", target=False)], [
            obj("Label", [rect((180, 50), (0, 0)), text(label, 30, TEXT, wrap=False)])]))
    return obj(name, [rect((radius * 2, radius * 2))], kids)

def spin_page(P, page):
    b = P + "SpinScreen/"
    big = b + "Prize/Wheel/"
    lucky = b + "Lucky/"
    meter = b + "Meter/"
    labels = [("%d" % p if p else "-") for p in PRIZES]
    prize = obj("Prize", [rect((700, 900), (-400, -40))], [
        wheel("Wheel", big, 300, labels, SECTOR, 44),
        obj("Pointer", [rect((70, 70), (0, 320)), image("#E0483E", "Sprites/UI/Pointer", target=False)]),
        button("CoinSpin", "SPIN  700", (300, 100), (-160, -380), "#C97F00"),
        button("VideoSpin", "VIDEO SPIN", (300, 100), (160, -380), PRIMARY),
    ])
    lucky_labels = ["A", "B", "C", "D"]
    lucky_wheel = obj("Lucky", [rect((600, 560), (480, 180)), {"type": "LuckySpinUI",
        "Wheel": ref(lucky + "Wheel"), "PanelSpin": ref(b + "Lucky"),
        "prizeSeed": LUCKY_SEEDS, "prizePosition": [ref(lucky + "Wheel/Prize%d" % i) for i in range(4)],
        "prizeAmount": [0, 0, 0, 0], "anhSang": [ref(lucky + "Lights/Light%d" % i) for i in range(2)],
        "lbTime": ref(lucky + "Time", "Text"), "lbTime2": ref(lucky + "Ready2", "Text"), "lbReady": ref(lucky + "Ready", "Text"),
        "sprButton": ref(lucky + "Free", "Image"), "FreeSpinButtonBox": ref(lucky + "Free", "Button"),
        "_videoButton": ref(lucky + "Video", "Button")}], [
        wheel("Wheel", lucky, 160, lucky_labels, SECTOR[2:], 28),
        obj("Pointer", [rect((50, 50), (0, 180)), image("#E0483E", "Sprites/UI/Pointer", target=False)]),
        obj("Lights", [rect((360, 360))], [
            obj("Light%d" % i, [rect((24, 24), (-170 + 340 * i, 170)), image("#FFE27A", "Sprites/UI/Circle", target=False)]) for i in range(2)]),
        obj("Ready", [rect((300, 50), (0, -200)), text("Free Spin in:", 30, TEXT)]),
        obj("Time", [rect((300, 50), (0, -245)), text("", 34, ACCENT)]),
        obj("Ready2", [rect((300, 40), (0, 240)), text("", 26, TEXT)]),
        obj("Free", [rect((220, 80), (-120, -310)), image("#FFFFFF", "Sprites/UI/btn_xam", True), {"type": "Button"}, {"type": "ButtonAnim"}], [
            obj("Label", [stretch(), text("FREE SPIN", 28)])]),
        button("Video", "VIDEO", (220, 80), (120, -310), PRIMARY, label_size=28),
    ])
    luck = obj("Meter", [rect((600, 260), (480, -330))], [
        obj("Dial", [rect((140, 140), (-150, 0)), image(PANEL_LIGHT, "Sprites/UI/Circle", target=False),
                     {"type": "LuckySpin", "winText": ref(meter + "Result", "Text"), "_spinButton": ref(meter + "Spin", "Button")}], [
            obj("Needle", [rect((14, 60), (0, 35)), image(ACCENT, target=False)])]),
        obj("Result", [rect((320, 60), (110, 40)), text("How lucky are you?", 30, TEXT)]),
        button("Spin", "TRY LUCK", (220, 80), (110, -40), THIRD, label_size=28),
    ])
    gift = obj("Gift", [rect((700, 420)), image(PANEL_SOLID, ROUND, True)], [
        obj("Title", [rect((600, 80), (0, 130)), text("YOU WON", 56, ACCENT)]),
        obj("Coins", [rect((400, 110), (0, 20))], [
            obj("Icon", [rect((90, 90), (-120, 0)), image("#FFFFFF", "Sprites/UI/Coin", target=False)]),
            obj("Amount", [rect((260, 100), (60, 0)), text("0", 64, ACCENT, "MiddleLeft", False)])]),
        button("Take", "TAKE", (300, 100), (0, -130), PRIMARY)], active=False)
    comp = {"type": "SpinScreen", "_showBack": True,
            "Wheel": ref(big.rstrip("/")), "prizePosition": [ref(big + "Prize%d" % i) for i in range(len(PRIZES))],
            "prizeAmount": PRIZES, "prizeSeed": SEEDS, "_coinSpin": ref(b + "Prize/CoinSpin", "Button"),
            "_videoSpin": ref(b + "Prize/VideoSpin", "Button"), "luckySpin": ref(meter + "Dial", "LuckySpin"),
            "bg": ref(b + "GiftBg"), "panelGift": ref(b + "Gift"), "coinGift": ref(b + "Gift/Coins/Amount", "Text"),
            "buttonGetGift": ref(b + "Gift/Take", "Button")}
    return obj("SpinScreen", [stretch(), {"type": "CanvasGroup", "BlocksPointer": True}, comp, {"type": "TweenCanvas"},
                              {"type": "AudioSource", "clip": "$snd:Sounds/Check/click", "loop": True, "volume": 0.5}], [
        obj("Title", [rect((1200, 110), (0, -70), (0.5, 1)), text("LUCKY SPIN", 76, ACCENT, wrap=False)]),
        prize, lucky_wheel, luck,
        obj("GiftBg", [stretch(), image("#000000AA")], active=False),
        gift])

# ---- the VIP holder: kept across scene loads once the first one starts ----
def vip_holder():
    return obj("VipHolder", [{"type": "VipScript"}])

# ---- the development scenes of the rewards tour (see RewardsAutoPlay) ----
def write_tours():
    with open(os.path.join(R, "Scenes", "Game.scene.json")) as f:
        game = json.load(f)
    write("Scenes/GameScriptedRewards.scene.json", game + [obj("RewardsTour", [{"type": "RewardsAutoPlay"}])])
    with open(os.path.join(R, "Scenes", "Menu.scene.json")) as f:
        menu = json.load(f)
    write("Scenes/MenuScriptedRewards.scene.json", menu + [obj("RewardsTour", [{"type": "RewardsAutoPlay", "Menu": True}])])

if __name__ == "__main__":
    sprites()
    if "--tours" in sys.argv: write_tours()
    print("ok")
