#!/usr/bin/env bash
# Runs every test: the headless ones directly, the window smoke tests inside a virtual display.
# --blame names the test that was running should the test host ever crash.
set -uo pipefail
cd "$(dirname "$0")"
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1920x1080x24" dotnet test Bonecrash.slnx -c Release --blame "$@"
fi
exec dotnet test Bonecrash.slnx -c Release --blame "$@"
