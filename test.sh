#!/usr/bin/env bash
# Restores, builds and runs every test project; window tests run under a virtual display started here.
# Ends with one line "N passed, N failed, N skipped" summed over all test projects; exits non-zero on any failure.
set -u
cd "$(dirname "$0")"
bash tools/setup-machine.sh || exit 1
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1

xvfb_pid=""
cleanup() { [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; }
trap cleanup EXIT
if command -v Xvfb >/dev/null 2>&1; then
  # Xvfb picks a free display number itself and writes it once it accepts clients, so two runs on one machine never
  # share a display; -noreset keeps the server up when its last client leaves
  dfile=$(mktemp)
  Xvfb -displayfd 3 -screen 0 1280x720x24 -nolisten tcp -noreset 3>"$dfile" >/dev/null 2>&1 &
  xvfb_pid=$!
  n=""
  for _ in $(seq 1 100); do
    # the number is complete once its line ends
    if [ "$(wc -l <"$dfile")" -ge 1 ]; then n=$(tr -dc '0-9' <"$dfile"); break; fi
    kill -0 "$xvfb_pid" 2>/dev/null || break
    sleep 0.1
  done
  rm -f "$dfile"
  if [ -n "$n" ] && kill -0 "$xvfb_pid" 2>/dev/null; then export DISPLAY=":$n"; else kill "$xvfb_pid" 2>/dev/null; xvfb_pid=""; fi
fi
[ -z "$xvfb_pid" ] && echo "test: no virtual display; window tests will be skipped"

dotnet build Wobblecrag.sln -c Release -nologo -v quiet 2>&1 | grep -E "error|Warn|warn" | grep -v " 0 Warn" | sort -u
if [ "${PIPESTATUS[0]}" != "0" ]; then
  echo "0 passed, 1 failed"
  echo "test: the build failed" >&2
  exit 1
fi

passed=0; failed=0; skipped=0; status=0
for proj in tests/*.csproj tests/*/*.csproj; do
  log=$(mktemp)
  dotnet test "$proj" -c Release --no-build --nologo --logger "console;verbosity=minimal" 2>&1 | tee "$log"
  rc=${PIPESTATUS[0]}
  line=$(grep -E "(Passed|Failed)! +- Failed: +[0-9]+, Passed: +[0-9]+, Skipped: +[0-9]+" "$log" | tail -n 1)
  if [ -n "$line" ]; then
    f=$(echo "$line" | sed -E 's/.*Failed: +([0-9]+),.*/\1/')
    p=$(echo "$line" | sed -E 's/.*Passed: +([0-9]+),.*/\1/')
    s=$(echo "$line" | sed -E 's/.*Skipped: +([0-9]+),.*/\1/')
    passed=$((passed + p)); failed=$((failed + f)); skipped=$((skipped + s))
  elif [ "$rc" != "0" ]; then
    failed=$((failed + 1))
  fi
  [ "$rc" != "0" ] && status=1
  rm -f "$log"
done
echo "$passed passed, $failed failed, $skipped skipped"
[ "$failed" != "0" ] && status=1
exit $status
