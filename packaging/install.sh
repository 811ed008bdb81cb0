#!/bin/sh
# Adds Grendar, from the folder this script is in, to your application menu (no root needed):
#   ./install.sh              the menu entry and its icon, for this user
#   ./install.sh --uninstall  removes them again (your settings and saved battles stay)
# Move the folder later and run it again: the entry points at where the game is.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data="${XDG_DATA_HOME:-$HOME/.local/share}"
case "$data" in /*) ;; *) data="$HOME/.local/share" ;; esac
apps="$data/applications"
icons="$data/icons/hicolor/256x256/apps"
if [ "${1:-}" = "--uninstall" ]; then
  rm -f "$apps/grendar.desktop" "$icons/grendar.png"
  echo "Grendar is no longer in the application menu (its data stays in $data/grendar)."
  exit 0
fi
[ -x "$here/Grendar.Desktop" ] || { echo "install.sh: Grendar.Desktop is not next to this script" >&2; exit 1; }
mkdir -p "$apps" "$icons"
cp "$here/grendar.png" "$icons/grendar.png.part" && mv "$icons/grendar.png.part" "$icons/grendar.png"
# The folder's path in the entry: a backslash, quote or dollar in it would be read as the field's escapes.
case "$here" in *'"'* | *'\'* | *'$'* | *'`'* | *'|'* | *'&'*) echo "install.sh: move the game to a folder whose path has none of \" \\ \$ \` | &" >&2; exit 1 ;; esac
sed "s|@DIR@|$here|g" "$here/grendar.desktop" > "$apps/grendar.desktop.part"
mv "$apps/grendar.desktop.part" "$apps/grendar.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true
echo "Grendar is in your application menu (Games). It starts $here/Grendar.Desktop."
