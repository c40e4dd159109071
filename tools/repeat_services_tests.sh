#!/usr/bin/env bash
# Runs the services tests (ads, promotion feed, notices, settings) N times and prints every failure with its
# message: the promotion feed's tests talk to a real server on 127.0.0.1, so timing faults show up only now and then
# (found this way: on a loaded machine a refused request ended after the icon's 0.2 s look, so a test that did not
# activate the icon again saw no rotation). Run it while the machine is busy to shake such faults out.
# Any filter works: 'FullyQualifiedName~Rendering|FullyQualifiedName~Architecture' showed the heap test of twenty
# level builds failing two runs in three while the layer checks ran beside it (it now runs alone).
# usage: tools/repeat_services_tests.sh [N] [filter]
set -uo pipefail
cd "$(dirname "$0")/.."
n="${1:-20}"
filter="${2:-FullyQualifiedName~Game.services}"
dotnet build tests/Bonecrash.Tests -c Release -v q >/dev/null || exit 1
fails=0
for i in $(seq 1 "$n"); do
  out=$(dotnet test tests/Bonecrash.Tests -c Release --no-build --filter "$filter" 2>&1)
  if ! echo "$out" | grep -q "^Passed!"; then
    fails=$((fails + 1))
    echo "run $i:"; echo "$out" | grep -E "\[FAIL\]|Error Message|Expected|Actual|at Bonecrash.Tests" | head -12
  fi
done
echo "$fails of $n runs failed"
