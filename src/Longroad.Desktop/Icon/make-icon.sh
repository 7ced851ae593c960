#!/usr/bin/env bash
# Draws the game's window icon (a road running over green hills towards the horizon) with ImageMagick.
# The result, Icon.bmp, is checked in and embedded in the executable, where the window picks it up.
# Run again after changing the drawing: bash src/Longroad.Desktop/Icon/make-icon.sh
set -euo pipefail
cd "$(dirname "$0")"
s=128
convert -size ${s}x${s} xc:none \
  -fill '#3d8fe0' -draw "roundrectangle 2,2 125,125 26,26" \
  -fill '#8fd0ff' -draw "roundrectangle 2,2 125,70 26,26" -draw "rectangle 2,40 125,70" \
  -fill '#ffd23a' -draw "circle 96,30 96,18" \
  -fill '#3fae4a' -draw "path 'M 2,70 Q 40,52 70,66 Q 100,56 125,68 L 125,100 L 2,100 Z'" \
  -fill '#2e8c3a' -draw "roundrectangle 2,66 125,125 26,26" -draw "rectangle 2,66 125,100" \
  -fill '#3a3f4a' -draw "polygon 56,66 72,66 112,125 16,125" \
  -fill '#ffffff' -draw "polygon 63,72 65,72 66,80 62,80" -draw "polygon 61,88 67,88 68,100 60,100" -draw "polygon 58,108 70,108 72,123 56,123" \
  -define bmp:format=bmp4 Icon.bmp
