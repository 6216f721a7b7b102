#!/usr/bin/env bash
# Makes docs/solving.gif, the README's short animation of a level being solved by keyboard: the game
# plays level 3 (counted from 1; --level 2) in a window driven by a script of key presses and a screenshot every
# 0.15 s, and ImageMagick's convert joins the pictures. Without a display it runs under xvfb-run.
# Needs the .NET SDK and ImageMagick (xvfb for a machine without a desktop).
set -euo pipefail
cd "$(dirname "$0")/.."
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# The stand-in's interstitial is set to fail to load, so the pass panel shows rather than an ad over it.
mkdir -p "$work/data"
echo '{ "failingUnits": ["standin-interstitial-0001"] }' > "$work/data/ad-standin.json"
# The crossing's first-time card has been seen, so it does not cover the board while the trains run.
echo '{ "version": 1, "ints": { "CardSeen_crossing": 1 }, "strings": {} }' > "$work/data/prefs.json"

script="$work/demo.txt"
{
  echo "at 0.8 key Tab"        # the ring shows on the first train
  echo "at 1.4 key Space"      # it runs across the crossing into its hole
  # Once the first train parks, the ring moves on to the other train by itself: a Tab here would race
  # the park (on a busy machine the train may park a frame earlier or later) and could ring the parked one.
  echo "at 5.0 key Space"      # the other train follows; both parked: the level is passed
  echo "at 13.0 key Escape"    # the leaderboard over the pass panel closes
  shot=0
  # Every 0.15 s while the trains run, then the pass panel once it is up (the wait between is left out).
  for t in $(seq 0.3 0.15 7.2) $(seq 13.3 0.15 14.8); do
    printf 'at %s screenshot %s/frame-%03d.png\n' "$t" "$work" "$shot"
    shot=$((shot + 1))
  done
  echo "at 15 quit"
} > "$script"

run=(dotnet run -c Release --project src/RailPark -- play --level 2 --seed 3 --size 540x960 --frames 4000
     --data-dir "$work/data" --script "$script")
if [ -n "${DISPLAY:-}" ]; then
  "${run[@]}" >"$work/out.txt" 2>&1 || { cat "$work/out.txt" >&2; exit 1; }
else
  xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}" >"$work/out.txt" 2>&1 || { cat "$work/out.txt" >&2; exit 1; }
fi

count=$(ls "$work"/frame-*.png | wc -l)
[ "$count" -gt 10 ] || { echo "make-demo: only $count frames were taken" >&2; exit 1; }
convert -delay 15 -loop 0 "$work"/frame-*.png -resize 270x480 -fuzz 2% -layers Optimize docs/solving.gif
echo "docs/solving.gif: $count frames, $(du -k docs/solving.gif | cut -f1) KB"
