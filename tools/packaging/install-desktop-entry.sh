#!/bin/sh
# Adds Bonecrash to your applications menu: a launcher in ~/.local/share/applications pointing at this folder,
# and the icon in ~/.local/share/icons. Run it again after moving the folder; remove the two files to undo.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/bonecrash.png" "$data/icons/hicolor/256x256/apps/bonecrash.png"
sed -e "s|^Exec=.*|Exec=\"$here/bonecrash\"|" -e "s|^Icon=.*|Icon=$data/icons/hicolor/256x256/apps/bonecrash.png|" \
  "$here/bonecrash.desktop" > "$data/applications/bonecrash.desktop"
echo "Bonecrash is in your applications menu ($data/applications/bonecrash.desktop)."
