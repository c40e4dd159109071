#!/usr/bin/env bash
# Runs mutated vehicle files through the reader (default 100000 files, seed 1); files that break it are kept in
# $TMPDIR/bonecrash-fuzz-kept. Usage: tools/fuzz_vehicle_files.sh [COUNT] [SEED]
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run --project bench/Bonecrash.Bench -c Release -- fuzz-vehicles "${1:-100000}" "${2:-1}"
