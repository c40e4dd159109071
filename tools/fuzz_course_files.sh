#!/usr/bin/env bash
# Runs mutated course files through the reader (default 100000 files, seed 1); files that break it or keep it busy
# for more than 2 s are kept in $TMPDIR/bonecrash-fuzz-kept/course. Usage: tools/fuzz_course_files.sh [COUNT] [SEED]
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run --project bench/Bonecrash.Bench -c Release -- fuzz course "${1:-100000}" "${2:-1}"
