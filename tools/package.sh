#!/usr/bin/env bash
# Builds the player's download: one archive per platform, self-contained (no .NET needed), trimmed and compiled
# ahead of time, with the assets, the platform's native Raylib library, the licences of everything shipped and,
# for Linux, a .desktop file and an icon.
#
#   tools/package.sh [--mode auto|aot|r2r] [--out DIR] [RID...]
#
# RIDs: linux-x64 win-x64 osx-x64 osx-arm64 (all four when none is named).
# --mode auto (default): Native AOT where this machine can build it (its own platform: it starts fastest, see
#   the README), composite ReadyToRun elsewhere. Native AOT links with the target's own system tools, so Windows
#   and macOS builds cannot be made from Linux: asking for aot there is refused.
# --mode r2r: composite ReadyToRun for every RID. --mode aot: Native AOT (this machine's platform only).
# --out DIR: where the archives go (default dist/).
# Nothing is downloaded but packages from the NuGet registry; a missing runtime pack stops the script with its name.
set -euo pipefail
start=$PWD
cd "$(dirname "$0")/.."

mode=auto
out=dist
rids=()
while [ $# -gt 0 ]; do
  case "$1" in
    --mode) mode=${2:-}; shift 2 || { echo "package.sh: --mode needs auto, aot or r2r" >&2; exit 2; } ;;
    --out) out=${2:-}; shift 2 || { echo "package.sh: --out needs a folder" >&2; exit 2; }
      case "$out" in /*) ;; *) out=$start/$out ;; esac ;;
    -h|--help) awk 'NR > 1 && /^#/ { sub(/^# ?/, ""); print; next } NR > 1 { exit }' "$0"; exit 0 ;;
    linux-x64|win-x64|osx-x64|osx-arm64) rids+=("$1"); shift ;;
    *) echo "package.sh: unknown platform or option \"$1\" (platforms: linux-x64 win-x64 osx-x64 osx-arm64)" >&2; exit 2 ;;
  esac
done
case "$mode" in auto|aot|r2r) ;; *) echo "package.sh: --mode needs auto, aot or r2r, not \"$mode\"" >&2; exit 2 ;; esac
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-x64 osx-arm64)
mkdir -p "$out"
out=$(cd "$out" && pwd)

# This machine's platform: the only one Native AOT can target from here.
case "$(uname -s)-$(uname -m)" in
  Linux-x86_64) host=linux-x64 ;;
  Darwin-x86_64) host=osx-x64 ;;
  Darwin-arm64) host=osx-arm64 ;;
  *) host=other ;;
esac

project=src/Bonecrash.Desktop/Bonecrash.Desktop.csproj
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
commit=$(git rev-parse --short=12 HEAD 2>/dev/null || echo unknown)
work=$(mktemp -d "${TMPDIR:-/tmp}/bonecrash-package-XXXXXX")
trap 'rm -rf "$work"' EXIT

# Names the packages a failed restore could not find, in one clear line each.
explain_restore() {
  local log=$1 rid=$2 how=$3
  echo "package.sh: cannot build $rid ($how): a package is missing from the registry." >&2
  grep -Eo "NU110[0-9]: Unable to find package [^[]*" "$log" | sed 's/ *$//' | sort -u | sed 's/^/  /' >&2 || true
  grep -Eo "NETSDK1(08[0-9]|11[0-9]|12[0-9]): [^[]*" "$log" | sort -u | sed 's/^/  /' >&2 || true
  echo "  (the runtime pack Microsoft.NETCore.App.Runtime.$rid and, for aot, the ILCompiler packs for $rid must be served by the NuGet registry)" >&2
}

for rid in "${rids[@]}"; do
  how=$mode
  if [ "$how" = auto ]; then
    if [ "$rid" = "$host" ]; then how=aot; else how=r2r; fi
    # Native AOT links with the system's C compiler; without one the host gets ReadyToRun too.
    if [ "$how" = aot ] && ! command -v clang >/dev/null && ! command -v gcc >/dev/null; then
      echo "package.sh: no clang or gcc to link Native AOT with; $rid is built as composite ReadyToRun" >&2
      how=r2r
    fi
  fi
  if [ "$how" = aot ] && [ "$rid" != "$host" ]; then
    echo "package.sh: Native AOT for $rid cannot be built on this machine ($host): it links with $rid's own tools. Use --mode r2r, or run the script on $rid." >&2
    exit 1
  fi
  name=bonecrash-$version-$rid
  stage=$work/$name
  echo "== $rid: $how ($name)"

  log=$work/restore-$rid.log
  if ! dotnet restore "$project" -r "$rid" -p:BonecrashPackage="$how" >"$log" 2>&1; then
    explain_restore "$log" "$rid" "$how"
    exit 1
  fi
  # What this restore resolved, for the notices (a build elsewhere in the tree may restore the project again).
  cp src/Bonecrash.Desktop/obj/project.assets.json "$work/assets-$rid.json"
  log=$work/publish-$rid.log
  if ! dotnet publish "$project" -c Release -r "$rid" --no-restore -p:BonecrashPackage="$how" -o "$stage" >"$log" 2>&1; then
    if grep -Eq "NU110[0-9]|NETSDK1(08[0-9]|11[0-9]|12[0-9])" "$log"; then explain_restore "$log" "$rid" "$how"; else tail -30 "$log" >&2; fi
    echo "package.sh: publishing $rid failed (log above)" >&2
    exit 1
  fi
  # Trim and AOT warnings of the game's own code fail the package; those of libraries are listed in the README.
  if grep -E "warning IL[0-9]+" "$log" | grep -v "/.nuget/packages/" | grep -q .; then
    grep -E "warning IL[0-9]+" "$log" | grep -v "/.nuget/packages/" | sort -u >&2
    echo "package.sh: the game's own code has trim or AOT warnings (above)" >&2
    exit 1
  fi

  # What a player needs and nothing else: no debug files, no symbol files.
  find "$stage" \( -name '*.pdb' -o -name '*.dbg' -o -name '*.dwarf' -o -name '*.dSYM' \) -prune -exec rm -rf {} +
  case "$rid" in
    win-*) native=raylib.dll ;;
    osx-*) native=libraylib.dylib ;;
    *) native=libraylib.so ;;
  esac
  [ -f "$stage/$native" ] || { echo "package.sh: $native is missing from the $rid build" >&2; exit 1; }

  python3 tools/packaging/notices.py "$work/assets-$rid.json" "$rid" "$how" > "$stage/THIRD-PARTY-NOTICES.txt"
  printf 'bonecrash %s (commit %s), %s, %s\n' "$version" "$commit" "$rid" "$how" > "$stage/VERSION.txt"
  if [[ "$rid" == linux-* ]]; then
    cp tools/packaging/bonecrash.png "$stage/bonecrash.png"
    cp tools/packaging/bonecrash.desktop "$stage/bonecrash.desktop"
    cp tools/packaging/install-desktop-entry.sh "$stage/install-desktop-entry.sh"
    chmod +x "$stage/install-desktop-entry.sh"
  fi
  [[ "$rid" == win-* ]] || chmod +x "$stage/bonecrash"

  case "$rid" in
    win-*)
      archive=$out/$name.zip
      rm -f "$archive"
      (cd "$work" && zip -qr -9 "$archive" "$name")
      ;;
    *)
      archive=$out/$name.tar.gz
      tar -C "$work" --owner=0 --group=0 -czf "$archive" "$name"
      ;;
  esac
  bytes=$(stat -c %s "$archive")
  echo "   $archive: $(awk -v b="$bytes" 'BEGIN { printf "%.1f MB", b / 1048576 }') ($bytes bytes)"
  rm -rf "$stage"
done
