#!/usr/bin/env bash
# Draws the game's icon (a red-roofed tower on a green island, on a blue rounded square) with
# ImageMagick: assets/icon.png (256 x 256, the window's icon and the Linux menus') and
# packaging/towertide.ico (256 to 16 pixels, the Windows executable's). Run it after changing the drawing.
set -euo pipefail
cd "$(dirname "$0")/.."
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
convert -size 240x240 xc:black -fill white -draw "roundrectangle 0,0 239,239 44,44" "$tmp/mask.png"
convert -size 240x240 gradient:'#4f86c6'-'#23406e' "$tmp/mask.png" -alpha off -compose CopyOpacity -composite \
  -compose over -background none -gravity center -extent 256x256 PNG32:"$tmp/bg.png"
convert "$tmp/bg.png" \
  -fill '#6dbb5c' -draw "ellipse 128,216 100,24 0,360" \
  -fill '#ecebe4' -draw "rectangle 84,116 172,214" \
  -fill '#cfccc2' -draw "rectangle 128,116 172,214" \
  -fill '#3a3a44' -draw "roundrectangle 112,164 144,214 14,14" \
  -fill '#3a3a44' -draw "rectangle 98,134 110,152 rectangle 146,134 158,152" \
  -fill '#d8433a' -draw "polygon 128,38 70,118 186,118" \
  -fill '#a92f29' -draw "polygon 128,38 128,118 186,118" \
  -stroke '#5a3b22' -strokewidth 4 -draw "line 128,40 128,14" -stroke none \
  -fill '#f4b73d' -draw "polygon 130,14 162,22 130,30" \
  -strip PNG32:assets/icon.png
convert assets/icon.png -define icon:auto-resize=256,64,48,32,16 packaging/towertide.ico
echo "assets/icon.png packaging/towertide.ico"
