#!/bin/sh
# Adds Ironshift to the applications menu of this user (run it from the unpacked folder; run it
# again after moving the folder). Nothing is copied but the menu entry and its icon.
set -e
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/ironshift.png" "$icons/ironshift.png"
sed "s|^Exec=.*|Exec=\"$here/Ironshift\"|; s|^Icon=.*|Icon=$icons/ironshift.png|" "$here/ironshift.desktop" > "$apps/ironshift.desktop"
chmod 644 "$apps/ironshift.desktop"
echo "Ironshift is in the applications menu ($apps/ironshift.desktop)."
