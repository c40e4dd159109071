#!/usr/bin/env bash
# Writes a few sample vehicles (record + thumbnail) into a data folder, so that the picker's list of own
# vehicles can be tried without the editor:
#   tools/sample_vehicles.sh /tmp/bc-data && dotnet run --project src/Bonecrash.Desktop -c Release -- --data-dir /tmp/bc-data --scene 1
set -euo pipefail
cd "$(dirname "$0")/.."
dir="${1:?usage: tools/sample_vehicles.sh DATA_DIR}"
dotnet run --project bench/Bonecrash.Bench -c Release -- sample-vehicles "$dir"
