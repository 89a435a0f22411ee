"""Writes the scene "GameScriptedAds": the scripted run of "GameScripted" followed by the advertising tour."""
import json
import os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "resources")

with open(os.path.join(ROOT, "Scenes", "GameScripted.scene.json")) as f:
    scripted = json.load(f)
scripted.append({"name": "AdsTour", "components": [{"type": "AdsAutoPlay"}]})
with open(os.path.join(ROOT, "Scenes", "GameScriptedAds.scene.json"), "w") as f:
    json.dump(scripted, f, indent=1, ensure_ascii=False)
    f.write("\n")
print("ok")
