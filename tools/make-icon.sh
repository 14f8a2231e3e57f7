#!/usr/bin/env bash
# Draws the game's icon (a screw head on the menu's blue) into content/icon.png (256 px, the window's
# icon and the Linux desktop entry's) and content/icon.ico (the Windows program's). Needs ImageMagick.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
png="$root/content/icon.png"
convert -size 256x256 xc:none \
  -fill '#4A86E8' -draw 'roundrectangle 8,8 247,247 48,48' \
  -fill '#1F2A44' -draw 'circle 128,136 128,34' \
  -fill '#8D99AE' -draw 'circle 128,128 128,30' \
  -fill '#D9DEE7' -draw 'circle 128,128 128,46' \
  -fill '#5C677D' -draw 'roundrectangle 72,114 184,142 12,12' -draw 'roundrectangle 114,72 142,184 12,12' \
  "$png"
convert "$png" -define icon:auto-resize=256,64,48,32,16 "$root/content/icon.ico"
echo "$png"
