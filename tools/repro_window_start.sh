#!/usr/bin/env bash
# Starts the game in a window N times inside one virtual display (as ./test.sh runs the window smoke tests) and
# counts the exit codes: a start that crashes (139 = segmentation fault) shows up here.
# usage: tools/repro_window_start.sh [N]
set -uo pipefail
cd "$(dirname "$0")/.."
n="${1:-40}"
dotnet build src/Bonecrash.Desktop -c Release -v q >/dev/null || exit 1
dll=src/Bonecrash.Desktop/bin/Release/net10.0/bonecrash.dll
xvfb-run -a -s "-screen 0 1920x1080x24" bash -c '
  declare -A codes
  for i in $(seq 1 '"$n"'); do
    dir=$(mktemp -d)
    dotnet '"$dll"' --data-dir "$dir" --screenshot 0.5="$dir/a.png" --quit-after 1 >"$dir/log" 2>&1
    c=$?
    codes[$c]=$(( ${codes[$c]:-0} + 1 ))
    if [ "$c" != 0 ]; then echo "run $i: exit $c"; tail -5 "$dir/log"; fi
    rm -rf "$dir"
  done
  for c in "${!codes[@]}"; do echo "exit $c: ${codes[$c]} runs"; done'
