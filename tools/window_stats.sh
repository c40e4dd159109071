#!/usr/bin/env bash
# Window figures of the built game under a virtual display (the render and memory benchmarks):
#   1. launch -> first menu frame (menu only, 3 s);
#   2. the menu (the first start's privacy notice accepted), PLAY, level 1, then a ride with the gas held for 40 s: the level load (tap -> first level frame,
#      allocation), frame CPU time, draw calls per frame and the peak resident memory of the whole run.
# Each run writes the backend's frame statistics (BONECRASH_FRAME_STATS) as JSON; this prints them.
#   tools/window_stats.sh [RIDE_SECONDS] [extra game args...]
set -euo pipefail
cd "$(dirname "$0")/.."
RIDE="${1:-40}"; shift || true
DLL="src/Bonecrash.Desktop/bin/Release/net10.0/bonecrash.dll"
dotnet build src/Bonecrash.Desktop -c Release -v q >/dev/null
OUT="$(mktemp -d /tmp/bonecrash-stats-XXXXXX)"
cat >"$OUT/ride.json" <<JSON
[{"at": 0.5, "tap": "btn_Accept"}, {"at": 0.8, "tap": "btn_Play"}, {"at": 1.6, "tap": "btn_Level 1"}, {"at": 2.6, "hold": "gas"}]
JSON
run() {
  local name="$1"; shift
  BONECRASH_FRAME_STATS="$OUT/$name.json" xvfb-run -a -s "-screen 0 1280x720x24" \
    dotnet "$DLL" --data-dir "$OUT/data-$name" "$@" >"$OUT/$name.log" 2>&1 || { echo "$name: exit $?"; tail -5 "$OUT/$name.log"; }
  echo "== $name"; cat "$OUT/$name.json"; echo
}
run menu --quit-after 3 "$@"
run ride --script "$OUT/ride.json" --quit-after "$(echo "$RIDE + 2.6" | bc)" "$@"
echo "results in $OUT"
