#!/usr/bin/env bash
# Draws the game's 256x256 icon (packaging/RailPark.png) with ImageMagick: a red train on its track
# running up into a black hole, on the green table. Run it again after changing the drawing.
set -euo pipefail
cd "$(dirname "$0")"
convert -size 256x256 xc:none \
  -fill '#2f7d3a' -draw 'roundrectangle 8,8 248,248 44,44' \
  -fill '#3d9147' -draw 'roundrectangle 16,16 240,240 38,38' \
  -fill '#5a5e6b' -draw 'roundrectangle 110,62 146,222 10,10' \
  -fill '#f08a8a' -draw 'rectangle 124,70 132,214' \
  -fill '#f4f4f4' -draw 'circle 128,62 128,26' \
  -fill '#141414' -draw 'circle 128,62 128,32' \
  -fill '#d6282b' -draw 'roundrectangle 104,100 152,140 9,9' \
  -fill '#d6282b' -draw 'roundrectangle 104,146 152,180 8,8' \
  -fill '#d6282b' -draw 'roundrectangle 104,186 152,220 8,8' \
  -fill '#8e1517' -draw 'rectangle 104,140 152,146' -draw 'rectangle 104,180 152,186' \
  -fill '#ffd24a' -draw 'circle 128,112 128,104' \
  -fill '#ffffff' -draw 'roundrectangle 112,120 144,132 4,4' \
  -strip PNG32:RailPark.png
echo "packaging/RailPark.png: $(identify -format '%wx%h' RailPark.png)"
