#!/bin/sh
# Installs the published linux-x64 folder for the current user: the program under ~/.local/lib/gearsort,
# a link on the PATH, the menu entry and the icon.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
lib="$HOME/.local/lib/gearsort"
mkdir -p "$lib" "$HOME/.local/bin" "${XDG_DATA_HOME:-$HOME/.local/share}/applications" "${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
cp -r "$here"/. "$lib"/
ln -sf "$lib/GearSort.Desktop" "$HOME/.local/bin/GearSort.Desktop"
cp "$here/gearsort.desktop" "${XDG_DATA_HOME:-$HOME/.local/share}/applications/gearsort.desktop"
cp "$here/gearsort.png" "${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps/gearsort.png"
echo "Gear Sort installed: run GearSort.Desktop, or find it in the menu."
