from common import *
import json, os
def sound(path, d):
    full = os.path.join(R, path + ".sound"); os.makedirs(os.path.dirname(full), exist_ok=True)
    json.dump(d, open(full, "w"), indent=1); open(full, "a").write("\n")
# wooden knocks: a short pitched body and a dry click, three pitches
for i, (f, hp) in enumerate([(180, 2400), (150, 2000), (210, 2800)], 1):
    sound("Sounds/Props/wood%d" % i, {"length": 0.16, "volume": 0.8, "seed": i, "layers": [
        {"wave": "triangle", "freq": f, "freqEnd": f * 0.7, "envelope": {"attack": 0.001, "decay": 0.1, "sustain": 0}},
        {"wave": "noise", "length": 0.04, "volume": 0.4, "highpass": hp, "envelope": {"attack": 0.001, "decay": 0.035, "sustain": 0}}]})
# rubber: a soft low bounce
for i, f in enumerate([110, 130], 1):
    sound("Sounds/Props/rubber%d" % i, {"length": 0.22, "volume": 0.7, "seed": 10 + i, "layers": [
        {"wave": "sine", "freq": f, "freqEnd": f * 1.6, "envelope": {"attack": 0.004, "decay": 0.18, "sustain": 0}}]})

# ---- hazards ----
def env(a, d, s=0.0, r=0.0):
    return {"attack": a, "decay": d, "sustain": s, "release": r}
for i, (lp, thump) in enumerate([(6000, 55), (4500, 45)], 1):
    sound("Sounds/Hazards/explosion%d" % i, {"length": 1.5, "volume": 0.8, "seed": 20 + i, "layers": [
        {"wave": "noise", "lowpass": lp, "lowpassEnd": 250, "envelope": env(0.002, 0.6, 0.2, 0.8)},
        {"wave": "sine", "freq": thump, "freqEnd": 30, "volume": 0.9, "length": 0.6, "envelope": env(0.002, 0.4)}]})
sound("Sounds/Hazards/glass", {"length": 0.6, "volume": 0.7, "seed": 31, "layers": [
    {"wave": "noise", "highpass": 3000, "length": 0.25, "envelope": env(0.001, 0.2)}] +
    [{"wave": "sine", "freq": f, "volume": 0.25, "envelope": env(0.001, d)} for f, d in ((3200, 0.5), (4100, 0.35), (5300, 0.4))]})
sound("Sounds/Hazards/crack", {"length": 0.3, "volume": 0.8, "seed": 32, "layers": [
    {"wave": "noise", "lowpass": 2500, "envelope": env(0.001, 0.12)},
    {"wave": "triangle", "freq": 140, "freqEnd": 80, "envelope": env(0.001, 0.2)}]})
sound("Sounds/Hazards/whoosh", {"length": 0.3, "volume": 0.6, "seed": 33, "layers": [
    {"wave": "noise", "lowpass": 800, "lowpassEnd": 4000, "highpass": 300, "envelope": env(0.08, 0.2)}]})
sound("Sounds/Hazards/thunk", {"length": 0.1, "volume": 0.8, "seed": 34, "layers": [
    {"wave": "sine", "freq": 220, "freqEnd": 110, "envelope": env(0.001, 0.08)},
    {"wave": "noise", "length": 0.02, "volume": 0.4, "highpass": 1500, "envelope": env(0.001, 0.02)}]})
sound("Sounds/Hazards/twang", {"length": 0.4, "volume": 0.7, "seed": 35, "layers": [
    {"wave": "saw", "freq": 180, "freqEnd": 170, "lowpass": 1800, "envelope": env(0.001, 0.35)},
    {"wave": "sine", "freq": 360, "volume": 0.4, "envelope": env(0.001, 0.25)}]})
sound("Sounds/Hazards/missile", {"length": 0.8, "volume": 0.6, "seed": 36, "layers": [
    {"wave": "noise", "lowpass": 1500, "envelope": env(0.05, 0.6, 0.3, 0.1)},
    {"wave": "sine", "freq": 200, "freqEnd": 900, "volume": 0.4, "envelope": env(0.02, 0.7)}]})
sound("Sounds/Hazards/gunshot", {"length": 0.15, "volume": 0.9, "seed": 37, "layers": [
    {"wave": "noise", "lowpass": 5000, "envelope": env(0.001, 0.1)},
    {"wave": "sine", "freq": 120, "freqEnd": 60, "envelope": env(0.001, 0.08)}]})
sound("Sounds/Hazards/ricochet", {"length": 0.25, "volume": 0.5, "seed": 38, "layers": [
    {"wave": "sine", "freq": 2000, "freqEnd": 4000, "envelope": env(0.001, 0.22)}]})
sound("Sounds/Hazards/wave", {"length": 1.0, "volume": 0.5, "seed": 39, "layers": [
    {"wave": "sine", "freq": 120, "am": {"freq": 6, "depth": 0.5}, "envelope": env(0.1, 0.8)},
    {"wave": "sine", "freq": 240, "volume": 0.4, "envelope": env(0.1, 0.6)}]})
sound("Sounds/Hazards/saw_idle", {"length": 1.0, "volume": 0.35, "loop": True, "seed": 40, "layers": [
    {"wave": "square", "freq": 300, "lowpass": 2000, "am": {"freq": 20, "depth": 0.3}}]})
sound("Sounds/Hazards/saw_cut", {"length": 1.0, "volume": 0.5, "loop": True, "seed": 41, "layers": [
    {"wave": "noise", "highpass": 1200}, {"wave": "saw", "freq": 900, "volume": 0.5, "lowpass": 3000}]})
sound("Sounds/Hazards/gust", {"length": 1.5, "volume": 0.6, "seed": 42, "layers": [
    {"wave": "noise", "lowpass": 600, "lowpassEnd": 1800, "envelope": env(0.5, 0.9)}]})
sound("Sounds/Hazards/boing", {"length": 0.4, "volume": 0.7, "seed": 43, "layers": [
    {"wave": "sine", "freq": 200, "freqEnd": 600, "length": 0.15, "envelope": env(0.001, 0.14, 0.8)},
    {"wave": "sine", "freq": 600, "freqEnd": 300, "envelope": env(0.15, 0.25)}]})
sound("Sounds/Hazards/whirr", {"length": 1.0, "volume": 0.35, "loop": True, "seed": 44, "layers": [
    {"wave": "triangle", "freq": 150, "am": {"freq": 8, "depth": 0.6}}]})
sound("Sounds/Hazards/splash", {"length": 0.6, "volume": 0.7, "seed": 45, "layers": [
    {"wave": "noise", "lowpass": 1800, "lowpassEnd": 400, "envelope": env(0.005, 0.4)}] +
    [{"wave": "sine", "freq": f, "freqEnd": f * 1.8, "volume": 0.3, "length": 0.12, "envelope": env(0.001, 0.1)} for f in (400, 520, 660)]})
sound("Sounds/Hazards/boost", {"length": 0.5, "volume": 0.6, "seed": 46, "layers": [
    {"wave": "noise", "lowpass": 500, "lowpassEnd": 5000, "envelope": env(0.02, 0.4)},
    {"wave": "saw", "freq": 220, "freqEnd": 880, "volume": 0.3, "lowpass": 2000, "envelope": env(0.02, 0.4)}]})
sound("Sounds/Hazards/slowmo", {"length": 1.0, "volume": 0.6, "seed": 47, "layers": [
    {"wave": "sine", "freq": 600, "freqEnd": 150, "envelope": env(0.01, 0.9)},
    {"wave": "noise", "lowpass": 400, "volume": 0.3, "envelope": env(0.2, 0.7)}]})
print("sounds done")
