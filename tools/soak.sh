#!/usr/bin/env bash
# Plays RUNS scripted runs headless, spread over processes (one per two cores, at most 8; SOAK_JOBS overrides), and
# ends with one line "runs N, nonfinite N, unfinished N, exceptions N, heap_growth_per_run_b N" summed over them
# (the heap growth is the largest of the processes). Each process keeps its log in its own data folder under
# $SOAK_KEEP (default: a temporary folder, removed at the end).
set -u
cd "$(dirname "$0")/.."
runs=${1:?usage: tools/soak.sh RUNS}
cores=$(nproc 2>/dev/null || echo 2)
jobs=${SOAK_JOBS:-$(( cores / 2 < 1 ? 1 : (cores / 2 > 8 ? 8 : cores / 2) ))}
[ "$jobs" -gt "$runs" ] && jobs=$runs
dotnet build desktop/Wobblecrag.csproj -c Release -nologo -v quiet >/dev/null || { echo "soak: the build failed" >&2; exit 1; }
game=$(mktemp -d)
cp -r desktop/bin/Release/net10.0/. "$game/"
keep=${SOAK_KEEP:-}
work=${keep:-$(mktemp -d)}
mkdir -p "$work"
trap '[ -z "$keep" ] && rm -rf "$work"; rm -rf "$game"' EXIT
pids=()
for j in $(seq 0 $((jobs - 1))); do
  n=$(( runs / jobs + (j < runs % jobs ? 1 : 0) ))
  mkdir -p "$work/$j/storage/app/data/files"
  # no advertisement placeholders: a scripted run has nobody to close them
  echo '{"AdsMode": "NeverReady"}' > "$work/$j/storage/app/data/files/services.json"
  dotnet "$game/Wobblecrag.dll" --soak "$n" --seed $(( 1 + j * 1000003 )) --data-dir "$work/$j" > "$work/$j/out.txt" 2>&1 &
  pids+=($!)
done
status=0
for p in "${pids[@]}"; do wait "$p" || status=1; done
total=0; nonfinite=0; unfinished=0; exceptions=0; heap=0
for j in $(seq 0 $((jobs - 1))); do
  line=$(grep -E '^runs [0-9]+, nonfinite' "$work/$j/out.txt" | tail -n 1)
  if [ -z "$line" ]; then
    echo "soak: process $j ended without its summary (see $work/$j/out.txt)" >&2
    n=$(( runs / jobs + (j < runs % jobs ? 1 : 0) )); unfinished=$((unfinished + n)); status=1; continue
  fi
  read -r r nf un ex hg <<<"$(echo "$line" | sed -E 's/runs ([0-9]+), nonfinite ([0-9]+), unfinished ([0-9]+), exceptions ([0-9]+), heap_growth_per_run_b (-?[0-9]+)/\1 \2 \3 \4 \5/')"
  total=$((total + r)); nonfinite=$((nonfinite + nf)); unfinished=$((unfinished + un)); exceptions=$((exceptions + ex))
  [ "$hg" -gt "$heap" ] && heap=$hg
done
echo "runs $total, nonfinite $nonfinite, unfinished $unfinished, exceptions $exceptions, heap_growth_per_run_b $heap"
exit $status
