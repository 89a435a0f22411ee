"""The reward screens: the offer panel and the free-coins window of the game scene, and the spin wheels, the online
bonus pop-up and the VIP holder of the menu. game_scene.py and menu.py put these into their scenes; this file writes
only its own sprites.

Run: python3 tools/assets/screens/rewards.py (set WOBBLECRAG_RESOURCES to write elsewhere), then game_scene.py,
ads_scene.py and menu.py."""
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

if __name__ == "__main__":
    sprites()
    print("ok")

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
