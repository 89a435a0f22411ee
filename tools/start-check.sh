#!/usr/bin/env bash
# Starts the game COUNT times in a row on a fresh virtual display of its own and counts the starts that crash.
# Usage: tools/start-check.sh COUNT [reset|noreset]   (default noreset; "reset" lets the server reset when its last
# client leaves, as a player's X server may). Ends with one line "starts N, crashes N".
set -u
cd "$(dirname "$0")/.."
count=${1:-100}; mode=${2:-noreset}
dotnet build desktop/Wobblecrag.csproj -c Release -nologo -v quiet >/dev/null || exit 1
. tools/game-env.sh
# a copy of the build, so a rebuild while the check runs cannot change the game under it
game=$(mktemp -d)
cp -r desktop/bin/Release/net10.0/. "$game/"
flag=""; [ "$mode" = "noreset" ] && flag="-noreset"
n=""
for d in $(seq 240 280); do
  if [ ! -e "/tmp/.X$d-lock" ] && [ ! -e "/tmp/.X11-unix/X$d" ]; then n=$d; break; fi
done
[ -z "$n" ] && { echo "start-check: no free display number" >&2; exit 1; }
Xvfb ":$n" -screen 0 1280x720x24 -nolisten tcp $flag >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null; rm -rf "$game"' EXIT
sleep 1
crashes=0
for i in $(seq 1 "$count"); do
  data=$(mktemp -d)
  DISPLAY=":$n" dotnet "$game/Wobblecrag.dll" --data-dir "$data" --frames 20 >/dev/null 2>&1
  rc=$?
  rm -rf "$data"
  if [ "$rc" != "0" ]; then crashes=$((crashes + 1)); echo "start $i: exit $rc" >&2; fi
  [ -n "${START_CHECK_LOG:-}" ] && [ "$rc" != "0" ] && echo "start $i: exit $rc" >> "$START_CHECK_LOG"
done
echo "starts $count, crashes $crashes"
[ "$crashes" = "0" ]
