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
print("sounds done")
