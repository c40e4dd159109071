#!/usr/bin/env bash
# Plays a Linux package as a player would get it: unpacked from its archive into an empty folder and started with
# an empty environment (no SDK, no PATH): one headless ride of level 1 to its results, then one window start under
# a virtual display with a screenshot of the menu. Prints the archive's size, the ride's speed and the first menu
# frame; exits non-zero when anything fails.
#
#   tools/package_check.sh ARCHIVE.tar.gz [HASH]
#
# HASH: the end hash the same ride gives in the JIT build (the report's "hash"); the packaged ride must match it.
set -uo pipefail
archive=${1:?usage: tools/package_check.sh ARCHIVE.tar.gz [HASH]}
expect=${2:-}
[ -f "$archive" ] || { echo "package_check: no archive $archive" >&2; exit 2; }
here=$(cd "$(dirname "$0")" && pwd)
work=$(mktemp -d)
xpid=
cleanup() { [ -n "$xpid" ] && kill "$xpid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
fail() { echo "package_check: FAILED: $*" >&2; exit 1; }

bytes=$(stat -c %s "$archive")
echo "package: $(basename "$archive") $(awk -v b="$bytes" 'BEGIN { printf "%.1f MB", b / 1048576 }') ($bytes bytes)"
tar -C "$work" -xzf "$archive" || fail "the archive does not unpack"
game=$(find "$work" -maxdepth 2 -name bonecrash -type f | head -1)
[ -x "$game" ] || fail "no executable bonecrash in the archive"
dir=$(dirname "$game")
for f in THIRD-PARTY-NOTICES.txt bonecrash.desktop bonecrash.png libraylib.so Assets/Fonts; do
  [ -e "$dir/$f" ] || fail "$f is missing from the archive"
done
env -i "$game" --version || fail "--version"

# One headless ride of level 1: gas held from half a second on, until the results.
echo '[{"at": 0.5, "hold": "gas"}]' > "$work/gas.json"
mkdir "$work/ride"
start=$(date +%s.%N)
env -i "$game" --headless --data-dir "$work/ride" --scene 1 --script "$work/gas.json" --until results --seconds 120 \
  --report "$work/ride.json" 2> "$work/ride.err" || { cat "$work/ride.err" >&2; fail "the headless ride exited with $?"; }
end=$(date +%s.%N)
python3 - "$work/ride.json" "$start" "$end" "$expect" <<'EOF' || fail "the headless ride did not reach its results, or rode otherwise than the build"
import json, sys
r = json.load(open(sys.argv[1]))
wall = float(sys.argv[3]) - float(sys.argv[2])
expect = sys.argv[4]
ok = r["scene"] == 1 and r["end"] is not None and r["resultsShownAt"] is not None and r["exceptions"] == 0
print(f"headless ride: level 1 ended ({r['end']}) at {r['seconds']:.2f} s of play in {wall:.2f} s of process: "
      f"{r['seconds'] / wall:.0f}x real time; coins {r['coins']}, exceptions {r['exceptions']}, hash {r['hash']}")
if expect and r["hash"] != expect:
    print(f"the JIT build's ride ends with hash {expect}: the package simulates differently", file=sys.stderr)
    ok = False
sys.exit(0 if ok else 1)
EOF
[ -s "$work/ride/bonecrash.log" ] || fail "the ride wrote no bonecrash.log"
[ -s "$work/ride.err" ] && { echo "package_check: the quiet console printed:" >&2; cat "$work/ride.err" >&2; fail "the console is not quiet"; }

# One window start under a virtual display of our own, so that only DISPLAY enters the empty environment.
command -v Xvfb >/dev/null || fail "Xvfb is not installed"
disp=
for n in $(seq 90 140); do
  [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ] || { disp=$n; break; }
done
[ -n "$disp" ] || fail "no free display number"
Xvfb ":$disp" -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
xpid=$!
for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X$disp" ] && break; sleep 0.1; done
mkdir "$work/window"
env -i DISPLAY=":$disp" BONECRASH_FRAME_STATS="$work/frames.json" "$game" --data-dir "$work/window" \
  --screenshot "1=$work/menu.png" --quit-after 1.5 2> "$work/window.err" || { cat "$work/window.err" >&2; fail "the window run exited with $?"; }
[ -s "$work/menu.png" ] || fail "no screenshot of the menu"
python3 - "$work/frames.json" "$work/menu.png" <<'EOF' || fail "the menu screenshot is blank or the frame figures are missing"
import json, os, sys
stats = json.load(open(sys.argv[1]))
size = os.path.getsize(sys.argv[2])
print(f"window: first menu frame {stats['firstFrameMs']:.0f} ms after the process started; menu screenshot {size // 1024} KB")
# A blank 1280x720 frame compresses to a few KB; the menu's art does not.
sys.exit(0 if stats["firstFrameMs"] and size > 50_000 else 1)
EOF
[ -n "${PACKAGE_CHECK_SHOT:-}" ] && cp "$work/menu.png" "$PACKAGE_CHECK_SHOT"
echo "package_check: passed"
