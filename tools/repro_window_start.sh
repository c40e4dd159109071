#!/usr/bin/env bash
# Starts the game window under a virtual display many times (menu, screenshot at 0.5 s, quit at 1 s) and counts
# the runs that did not end cleanly. Use it to chase a start-up crash that shows only now and then.
#     tools/repro_window_start.sh [runs] [build folder]
set -u
runs=${1:-20}
bin=${2:-"$(cd "$(dirname "$0")/.." && pwd)/src/Bonecrash.Desktop/bin/Release/net10.0"}
bad=0
for i in $(seq "$runs"); do
  d=$(mktemp -d)
  timeout 30 xvfb-run -a -s "-screen 0 1280x720x24" dotnet "$bin/bonecrash.dll" --data-dir "$d" \
    --screenshot 0.5="$d/s.png" --quit-after 1 >"$d/out" 2>&1
  rc=$?
  if [ $rc -ne 0 ]; then bad=$((bad + 1)); echo "run $i: exit $rc"; tail -3 "$d/out"; fi
  rm -rf "$d"
done
echo "$bad of $runs runs failed"
