#!/usr/bin/env bash
# The launch table: plays every level x doll x vehicle (and None) at powers 0.3, 0.6 and 1.0, with and without EJECT,
# plus a manual-mode launch per vehicle, for three fixed seeds, headless, one process per core; writes one CSV row per
# launch to OUT.csv and prints min, median and max of each column.
# Usage: tools/launch-table.sh OUT.csv [JOBS]
set -euo pipefail
if [ $# -lt 1 ]; then echo "usage: tools/launch-table.sh OUT.csv [JOBS]" >&2; exit 2; fi
out=$1
root=$(cd "$(dirname "$0")/.." && pwd)
jobs=${2:-$(( $(nproc) > 2 ? $(nproc) - 2 : 1 ))}
dotnet build "$root/tools/LaunchTable/Wobblecrag.LaunchTable.csproj" -c Release -nologo -v quiet >&2
dll="$root/tools/LaunchTable/bin/Release/net10.0/Wobblecrag.LaunchTable.dll"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
pids=()
for ((i = 0; i < jobs; i++)); do
  dotnet "$dll" "$work/part$i.csv" --shard "$i/$jobs" --no-header --data-dir "$work/data$i" >"$work/log$i.txt" 2>&1 &
  pids+=($!)
done
failed=0
for p in "${pids[@]}"; do wait "$p" || failed=1; done
if [ $failed -ne 0 ]; then echo "launch table: a shard failed; its log:" >&2; grep -h -i "error\|exception" "$work"/log*.txt | head -20 >&2; exit 1; fi
grep -h "^manual " "$work"/log*.txt | sort > "${out%.csv}-manual.txt" || true
grep -h "^let go early " "$work"/log*.txt | sort > "${out%.csv}-letgo.txt" || true
{ echo "level,doll,vehicle,power,manual,eject,seed,launch_to_rest_s,air_s,score,coins,bones,tears,vehicle_parts_broken,vehicle_parts_broken_before_first_hit,doll_min_height_px,doll_frames_out_of_view,frames"
  cat "$work"/part*.csv | sort; } > "$out"
python3 - "$out" <<'PY'
import csv, statistics, sys
rows = list(csv.DictReader(open(sys.argv[1])))
print(f"{len(rows)} launches")
for col in ["launch_to_rest_s", "air_s", "score", "coins", "bones", "tears", "vehicle_parts_broken",
            "vehicle_parts_broken_before_first_hit", "doll_min_height_px", "doll_frames_out_of_view", "frames"]:
    v = sorted(float(r[col]) for r in rows)
    print(f"{col}: min {v[0]:g}, median {statistics.median(v):g}, max {v[-1]:g}")
PY
grep -h "^let-go " "$work"/log*.txt | awk '{a += $2; b += $4} END {print "with a vehicle, the doll let go before the vehicle met anything (no EJECT): " a " of " b " launches"}'
echo "manual mode (GAS 2 s, then STOP 2 s): ${out%.csv}-manual.txt"
