#!/usr/bin/env python3
"""Holds a launch table (tools/launch-table.sh OUT.csv) to the feel bounds and prints one line per bound.

Usage: tools/launch-bounds.py OUT.csv   (reads OUT-manual.txt beside it for the manual-mode rows)
Exits 1 when a bound is not met. Dolls that tear with blood are read from resources/DollsRenew.
"""
import csv
import glob
import json
import os
import re
import statistics
import sys

if len(sys.argv) != 2:
    sys.exit("usage: tools/launch-bounds.py OUT.csv")
path = sys.argv[1]
rows = list(csv.DictReader(open(path)))
root = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..")
bleeders = set()
for f in glob.glob(os.path.join(root, "resources", "DollsRenew", "*.json")):
    if "TearBloodPrefab" in open(f, encoding="utf-8").read():
        bleeders.add(os.path.splitext(os.path.basename(f))[0])
hazard_levels = {"Boom Yard", "Archery Range", "Toxic Lab", "Sky Drop 2.0"}
failed = 0


def num(r, c):
    return float(r[c])


def bound(ok, text):
    global failed
    if not ok:
        failed += 1
    print(("ok   " if ok else "FAIL ") + text)


def count(pred, of):
    return sum(1 for r in of if pred(r))


def median(of, c):
    return statistics.median(num(r, c) for r in of) if of else float("nan")


n = len(rows)
late = count(lambda r: num(r, "launch_to_rest_s") > 15, rows)
bound(late == 0, f"end screen within 15 s: {late} of {n} rows later (max {max(num(r, 'launch_to_rest_s') for r in rows):g} s)")
out = count(lambda r: num(r, "doll_frames_out_of_view") > 0, rows)
bound(out == 0, f"doll in view: {out} rows with frames out of view (max {max(num(r, 'doll_frames_out_of_view') for r in rows):g})")
small = count(lambda r: num(r, "doll_min_height_px") < 40, rows)
bound(small == 0, f"doll at least 40 px: {small} rows smaller (min {min(num(r, 'doll_min_height_px') for r in rows):g})")
veh = [r for r in rows if r["vehicle"] != "None"]
early = count(lambda r: num(r, "vehicle_parts_broken_before_first_hit") > 0, veh)
bound(early == 0, f"vehicle whole until it meets something: {early} of {len(veh)} rows broke early")
manual_file = re.sub(r"\.csv$", "", path) + "-manual.txt"
if os.path.exists(manual_file):
    man = [re.search(r"gas (-?[\d.]+) m, stop (-?[\d.]+) m/s", l) for l in open(manual_file)]
    man = [(float(m.group(1)), float(m.group(2))) for m in man if m]
    short = sum(1 for g, _ in man if g < 10)
    slow = sum(1 for _, s in man if not (0 <= s < 1))
    bound(short == 0, f"manual GAS 2 s drives >= 10 m: {short} of {len(man)} short")
    bound(slow == 0, f"manual STOP below 1 m/s within 2 s: {slow} of {len(man)} still faster")
else:
    bound(False, f"manual rows: {manual_file} missing")
free_full = [r for r in rows if r["vehicle"] == "None" and num(r, "power") == 1 and r["eject"] == "0"]
bound(median(free_full, "air_s") <= 3, f"air median at full power without a vehicle <= 3 s: {median(free_full, 'air_s'):g}")
long_air = count(lambda r: num(r, "air_s") > 6, rows)
bound(long_air == 0, f"air at most 6 s in every row: {long_air} rows longer (max {max(num(r, 'air_s') for r in rows):g})")
street = [r for r in free_full if r["level"] == "Street" and r["doll"] == "Simple"]
m = median(street, "coins")
bound(30 <= m <= 150, f"coins median on Street, free doll, full power, no vehicle in 30..150: {m:g}")
for level in sorted({r["level"] for r in rows}):
    m = median([r for r in rows if r["level"] == level], "coins")
    bound(m <= 400, f"coins median on {level} <= 400: {m:g}")
rich = count(lambda r: num(r, "coins") > 1000, rows)
bound(rich == 0, f"no row above 1000 coins: {rich} rows above (max {max(num(r, 'coins') for r in rows):g})")
full = [r for r in rows if num(r, "power") == 1]
bound(median(full, "bones") >= 2, f"bones median at full power >= 2: {median(full, 'bones'):g}")
for level in sorted(hazard_levels):
    of = [r for r in full if r["level"] == level and r["doll"] in bleeders]
    torn = count(lambda r: num(r, "tears") > 0, of)
    bound(of and torn * 3 >= len(of), f"tears on {level} at full power (bleeding dolls) >= 1/3: {torn} of {len(of)}")
print(f"{failed} bounds not met" if failed else "every bound met")
sys.exit(1 if failed else 0)
