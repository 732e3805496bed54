#!/bin/sh
# Puts Bankshot in your desktop's menu: the program and its files under ~/.local/lib/bankshot, a `bankshot`
# command in ~/.local/bin, the menu entry and its icon under ~/.local/share. Run it from the unpacked folder.
# `./install.sh --remove` takes all of it away again (your settings stay).
set -eu
here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
lib="$HOME/.local/lib/bankshot"
bin="$HOME/.local/bin"

if [ "${1:-}" = "--remove" ]; then
  rm -rf "$lib"
  rm -f "$bin/bankshot" "$data/applications/bankshot.desktop" "$data/icons/hicolor/256x256/apps/bankshot.png"
  echo "Bankshot removed."
  exit 0
fi

mkdir -p "$lib" "$bin" "$data/applications" "$data/icons/hicolor/256x256/apps"
cp -R "$here/." "$lib/"
ln -sf "$lib/bankshot" "$bin/bankshot"
cp "$here/bankshot.png" "$data/icons/hicolor/256x256/apps/bankshot.png"
# The menu entry names the program by its full path, so it starts even where ~/.local/bin is not on PATH.
sed "s|^Exec=bankshot|Exec=\"$lib/bankshot\"|" "$here/bankshot.desktop" > "$data/applications/bankshot.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Bankshot installed: run 'bankshot' or pick it from your desktop's Games menu."
