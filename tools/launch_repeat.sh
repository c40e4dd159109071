#!/usr/bin/env bash
# Launches the built game window N times under virtual displays and counts the exit codes: the start-up
# reliability check (a healthy build exits 0 every time). Runs in parallel batches, one Xvfb per worker.
#
#   tools/launch_repeat.sh [-n N] [-j JOBS] [-o OUTDIR] [-- GAME ARGS...]
#
# Two hundred launches in batches of ten: tools/launch_repeat.sh -n 200 -j 10
# Default game arguments open the menu, save a screenshot at 0.5 s and quit after 1 s. With
# BONECRASH_CORES=1 each crashing launch leaves a core file in OUTDIR/cores (needs gdb to read:
# gdb "$(command -v dotnet)" OUTDIR/cores/core.PID -batch -ex "thread apply all bt").
set -uo pipefail
cd "$(dirname "$0")/.."
N=50 JOBS=8 OUT=""
while [ $# -gt 0 ]; do
  case "$1" in
    -n) N="$2"; shift 2 ;;
    -j) JOBS="$2"; shift 2 ;;
    -o) OUT="$2"; shift 2 ;;
    --) shift; break ;;
    *) echo "usage: $0 [-n N] [-j JOBS] [-o OUTDIR] [-- GAME ARGS...]" >&2; exit 2 ;;
  esac
done
GAME_ARGS=("$@")
[ ${#GAME_ARGS[@]} -eq 0 ] && GAME_ARGS=(--screenshot 0.5=shot.png --quit-after 1)
OUT="${OUT:-$(mktemp -d /tmp/bonecrash-launch-XXXXXX)}"
mkdir -p "$OUT/runs" "$OUT/cores"
# BONECRASH_DLL runs another build (a copy, so that rebuilding meanwhile cannot disturb the launches).
DLL="${BONECRASH_DLL:-src/Bonecrash.Desktop/bin/Release/net10.0/bonecrash.dll}"
[ -f "$DLL" ] || dotnet build src/Bonecrash.Desktop -c Release -v q >/dev/null || exit 1
DLL="$(realpath "$DLL")"
command -v Xvfb >/dev/null || { echo "Xvfb is not installed" >&2; exit 1; }

worker() {
  local w="$1" disp=$((200 + $1 + ${BONECRASH_DISPLAY_BASE:-0}))
  Xvfb ":$disp" -screen 0 1280x720x24 -nolisten tcp >/dev/null 2>&1 &
  local xpid=$!
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$disp" ] && break; sleep 0.1; done
  for ((i = w; i < N; i += JOBS)); do
    local run="$OUT/runs/$i"; mkdir -p "$run"
    ( cd "$run"
      [ "${BONECRASH_CORES:-0}" = 1 ] && ulimit -c unlimited
      DISPLAY=":$disp" timeout 60 dotnet "$DLL" --data-dir "$run/data" "${GAME_ARGS[@]}" >out.txt 2>err.txt
      echo $? >rc )
    if [ -f "$run/core" ] || ls "$run"/core.* >/dev/null 2>&1; then mv "$run"/core* "$OUT/cores/" 2>/dev/null; fi
  done
  kill "$xpid" 2>/dev/null; wait "$xpid" 2>/dev/null
}

start=$(date +%s)
for ((w = 0; w < JOBS; w++)); do worker "$w" & done
wait
echo "launches: $N in $(( $(date +%s) - start )) s, results in $OUT"
cat "$OUT"/runs/*/rc | sort | uniq -c | awk '{ printf "  exit %s: %s\n", $2, $1 }'
bad=$(grep -L '^0$' "$OUT"/runs/*/rc | wc -l)
echo "failed launches: $bad of $N"
[ "$bad" -eq 0 ]
