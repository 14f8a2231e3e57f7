#!/usr/bin/env bash
# Starts the built program many times with `--frames 20` and checks that every run ends within a
# limit: the game loop, the drawing context and the window must come down quickly every time, not
# only most times. A run still going at the limit gets its threads' native stacks written next to the
# results when gdb is installed, so a hang shows where it hangs.
#
#   tests/scripts/shutdown-runs.sh [RUNS] [LIMIT_SECONDS]      (defaults: 200 runs, 3 s)
#
# Build first (dotnet build Torvik.sln -c Release). Uses $DISPLAY when set, else its own Xvfb.
# Exit code 0 when every run ended in time with exit code 0.
set -uo pipefail
runs=${1:-200}
limit=${2:-3}
root=$(cd "$(dirname "$0")/../.." && pwd)
dll="$root/src/Torvik.Desktop/bin/Release/net10.0/Torvik.Desktop.dll"
[ -f "$dll" ] || { echo "no build at $dll (dotnet build Torvik.sln -c Release)"; exit 2; }
out=$(mktemp -d /tmp/torvik-shutdown.XXXX)
xvfb=""
if [ -z "${DISPLAY:-}" ]; then
  display=":$((90 + RANDOM % 100))"
  Xvfb "$display" -screen 0 1280x1024x24 >/dev/null 2>&1 &
  xvfb=$!
  export DISPLAY="$display"
  sleep 1
fi
slow=0 failed=0 worst=0
for i in $(seq 1 "$runs"); do
  rm -rf "$out/data"
  start=$(date +%s%N)
  dotnet "$dll" --data-dir "$out/data" --mute --frames 20 > "$out/run-$i.log" 2>&1 &
  pid=$!
  stacks=0
  while kill -0 "$pid" 2>/dev/null; do
    if [ $stacks = 0 ] && [ $(( ($(date +%s%N) - start) / 1000000 )) -ge $((limit * 1000)) ]; then
      stacks=1
      command -v gdb >/dev/null && gdb -p "$pid" -batch -ex "thread apply all bt" > "$out/stacks-$i.txt" 2>&1
    fi
    sleep 0.02
  done
  wait "$pid"; rc=$?
  ms=$(( ($(date +%s%N) - start) / 1000000 ))
  [ $ms -gt $worst ] && worst=$ms
  if [ $rc -ne 0 ]; then failed=$((failed + 1)); echo "run $i: exit code $rc (log $out/run-$i.log)"; fi
  if [ $ms -ge $((limit * 1000)) ]; then slow=$((slow + 1)); echo "run $i: $ms ms (log $out/run-$i.log)"; fi
done
[ -n "$xvfb" ] && kill "$xvfb"
echo "$runs runs: $slow took $limit s or more, $failed failed; slowest $worst ms (logs in $out)"
[ $slow -eq 0 ] && [ $failed -eq 0 ]
