#!/usr/bin/env bash
# The same moments at each graphics quality, side by side: seed 5's battle at frames 300, 900 and 1500 and the
# menu's tank, drawn by DLL at Low, Medium and High and, with BEFORE_DLL, by that build once (a build without the
# quality setting draws as it always did). One PNG per moment in OUT, its tiles labelled, plus every single
# shot. Uses a virtual screen when there is no display, and ImageMagick's montage (apt-get install imagemagick).
# LATE (default 1500) moves the last battle moment, e.g. to a frame nearby where a blast is in view (seed 5: 1464).
# Usage: bench/looks-shots.sh DLL [BEFORE_DLL] [OUT] [LATE] (OUT defaults to ./looks-shots).
set -euo pipefail
DLL="$1"; BEFORE="${2:-}"; OUT="${3:-looks-shots}"; LATE="${4:-1500}"
mkdir -p "$OUT/single"
WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT
SCREEN=()
if [ -z "${DISPLAY:-}" ]; then SCREEN=(xvfb-run -a); fi
command -v montage >/dev/null || { echo "montage (ImageMagick) is needed: apt-get install imagemagick" >&2; exit 2; }

shoot() { # NAME DLL QUALITY
  local name="$1" dll="$2" quality="$3"
  # Fresh per-user folders: no remembered setting or window size of another run changes the picture.
  local env=(XDG_CONFIG_HOME="$WORK/config-$name" XDG_DATA_HOME="$WORK/data-$name" TANKARENA_GRAPHICS_QUALITY="$quality")
  env "${env[@]}" "${SCREEN[@]}" dotnet "$dll" --scene Battle --seed 5 --frames "$LATE" --shots 300,900 \
    --screenshot "$OUT/single/$name-battle.png" --profile "$WORK/profile-$name" >/dev/null 2>&1
  mv "$OUT/single/$name-battle.png" "$OUT/single/$name-battle-$LATE.png"
  env "${env[@]}" "${SCREEN[@]}" dotnet "$dll" --frames 120 --screenshot "$OUT/single/$name-menu.png" \
    --profile "$WORK/profile-$name-menu" >/dev/null 2>&1
}

NAMES=()
if [ -n "$BEFORE" ]; then shoot before "$BEFORE" ""; NAMES+=(before); fi
for q in low medium high; do shoot "$q" "$DLL" "$q"; NAMES+=("$q"); done

for moment in battle-300 battle-900 "battle-$LATE" menu; do
  tiles=()
  for name in "${NAMES[@]}"; do tiles+=(-label "$name" "$OUT/single/$name-$moment.png"); done
  montage "${tiles[@]}" -tile "${#NAMES[@]}x1" -geometry +6+6 -pointsize 28 -background '#202020' -fill white "$OUT/$moment.png"
  echo "$OUT/$moment.png"
done
