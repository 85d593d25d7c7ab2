#!/bin/sh
# Puts TowerTide in this user's desktop menus, run from the unpacked folder: the menu entry and the icon
# go under ~/.local/share (or $XDG_DATA_HOME), pointing at this folder. --remove takes them out again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
entry="$data/applications/towertide.desktop"
icon="$data/icons/hicolor/256x256/apps/towertide.png"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry" "$icon"
  echo "TowerTide removed from the menus"
  exit 0
fi
mkdir -p "$(dirname "$entry")" "$(dirname "$icon")"
cp "$here/towertide.png" "$icon"
sed -e "s|^Exec=.*|Exec=\"$here/TowerTide\"|" -e "s|^Icon=.*|Icon=$icon|" "$here/TowerTide.desktop" > "$entry"
chmod 644 "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "TowerTide is in the menus ($entry)"
