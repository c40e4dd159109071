#!/usr/bin/env bash
# Builds the Linux package both ways (Native AOT into dist/, composite ReadyToRun into dist/r2r/) and runs the
# startup bench under a virtual display: the first menu frame and the headless level 1 ride of each, side by side
# with the JIT build and an empty Raylib window.
#
#   tools/startup_bench.sh [ROUNDS]     (default 7; --no-package measures the archives already in dist/)
set -euo pipefail
cd "$(dirname "$0")/.."
rounds=7
package=1
for a in "$@"; do
  case "$a" in
    --no-package) package=0 ;;
    *) rounds=$a ;;
  esac
done
if [ "$package" = 1 ]; then
  tools/package.sh --mode aot --out dist linux-x64
  tools/package.sh --mode r2r --out dist/r2r linux-x64
fi
dotnet build Bonecrash.slnx -c Release -nologo -v q -clp:ErrorsOnly
xvfb-run -a -s "-screen 0 1920x1080x24" dotnet bench/Bonecrash.Bench/bin/Release/net10.0/Bonecrash.Bench.dll startup "$rounds"
