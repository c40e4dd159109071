#!/usr/bin/env bash
# Runs mutated files of every format the game reads from outside through the game's own readers: vehicle, replay,
# feed (the promotion list), icon, script, store (the settings file) and course. Files that break a reader are kept in
# $TMPDIR/bonecrash-fuzz-kept/FORMAT. Usage: tools/fuzz_formats.sh [COUNT] [SEED] [FORMAT...] (default 100000, 1, all)
set -euo pipefail
cd "$(dirname "$0")/.."
count="${1:-100000}"; seed="${2:-1}"; shift $(( $# > 2 ? 2 : $# ))
formats=("$@"); [ ${#formats[@]} -gt 0 ] || formats=(vehicle replay feed icon script store course)
dotnet build bench/Bonecrash.Bench -c Release -v q >/dev/null
status=0
for f in "${formats[@]}"; do
  dotnet bench/Bonecrash.Bench/bin/Release/net10.0/Bonecrash.Bench.dll fuzz "$f" "$count" "$seed" || status=1
done
exit $status
