#!/usr/bin/env bash
# Measures the cost of a frame through --frame-stats on a virtual display of its own whose window is 1280x720: the
# scene Empty (a bare frame), then Game (a run waiting for its launch), then GameScripted (a run played by script to its
# end screen), ROUNDS times in a row, so every round's figures come from the same minutes of a shared machine.
# Usage: tools/frame-check.sh [ROUNDS] [LEVEL]   (default 3 rounds, "Street")
# Prints each scene's frame-stats line per round, then per round one line
# "round N: empty_p50_ms X game_p50_ms X game_ratio X play_p50_ms X play_p99_ms X play_ratio X game_covered X play_covered X".
set -u
cd "$(dirname "$0")/.."
rounds=${1:-3}; level=${2:-Street}
dotnet build desktop/Wobblecrag.csproj -c Release -nologo -v quiet >/dev/null || exit 1
. tools/game-env.sh
# a copy of the build, so a rebuild while the check runs cannot change the game under it
game=$(mktemp -d)
cp -r desktop/bin/Release/net10.0/. "$game/"
n=""
for d in $(seq 240 280); do
  if [ ! -e "/tmp/.X$d-lock" ] && [ ! -e "/tmp/.X11-unix/X$d" ]; then n=$d; break; fi
done
[ -z "$n" ] && { echo "frame-check: no free display number" >&2; exit 1; }
# the window opens at 90 % of the monitor in the 1920x1080 design's shape: a 1600x800 monitor gives 1280x720
Xvfb ":$n" -screen 0 1600x800x24 -nolisten tcp -noreset >/dev/null 2>&1 &
xvfb=$!
work=$(mktemp -d)
trap 'kill $xvfb 2>/dev/null; rm -rf "$game" "$work"' EXIT
sleep 1

# one scene's summary line ("frame-stats: frames N frame_p50_ms X ..."), or nothing when it failed
measure() {
  local scene=$1 frames=$2; shift 2
  local data; data=$(mktemp -d -p "$work")
  DISPLAY=":$n" dotnet "$game/Wobblecrag.dll" --data-dir "$data" --scene "$scene" --frames "$frames" \
    --frame-stats "$data/frames.csv" "$@" 2>/dev/null | grep '^frame-stats: frames '
}

# the value after a key in a summary line
field() { awk -v k="$2" '{ for (i = 1; i < NF; i++) if ($i == k) { print $(i + 1); exit } }' <<< "$1"; }

for r in $(seq 1 "$rounds"); do
  empty=$(measure Empty 600)
  idle=$(measure Game 600)
  play=$(measure GameScripted 3000 --level "$level" --power 1)
  echo "Empty: $empty"
  echo "Game: $idle"
  echo "GameScripted: $play"
  e=$(field "$empty" frame_p50_ms); g=$(field "$idle" frame_p50_ms); p=$(field "$play" frame_p50_ms)
  if [ -z "$e" ] || [ -z "$g" ] || [ -z "$p" ]; then echo "round $r: a scene did not run" >&2; continue; fi
  awk -v r="$r" -v e="$e" -v g="$g" -v p="$p" -v p99="$(field "$play" frame_p99_ms)" \
      -v gc="$(field "$idle" covered_screens)" -v pc="$(field "$play" covered_screens)" \
    'BEGIN { printf "round %d: empty_p50_ms %s game_p50_ms %s game_ratio %.2f play_p50_ms %s play_p99_ms %s play_ratio %.2f game_covered %s play_covered %s\n", r, e, g, g / e, p, p99, p / e, gc, pc }'
done
