#!/usr/bin/env bash
# Writes src/Bonecrash.Desktop/RideCode.txt, the code the window compiles while the menu waits, from what the JIT
# compiles in a headless ride of every level and a window ride into level 1 (the warm-up switched off), then builds
# again with it. Run it when the test of the list says the list no longer covers a ride.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build Bonecrash.slnx -c Release -nologo -v q -clp:ErrorsOnly
dotnet bench/Bonecrash.Bench/bin/Release/net10.0/Bonecrash.Bench.dll ride-code src/Bonecrash.Desktop/RideCode.txt
dotnet build Bonecrash.slnx -c Release -nologo -v q -clp:ErrorsOnly
