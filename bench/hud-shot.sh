#!/usr/bin/env bash
# A battle picture with a tank under the scoreboard, and the scoreboard read back by OCR (tesseract).
#
#   xvfb-run -a -s "-screen 0 1280x720x24" bench/hud-shot.sh [GAME] [OUT_DIR] [SEED]
#
# Plays an autopilot battle in the window, saving a picture every 15 frames; the debug log says when a tank
# comes under the board. The first picture taken while one is there is kept as OUT_DIR/under-board.png, its
# board cut out (scaled up for the OCR) as OUT_DIR/board.png, and the OCR's reading printed. Exits 1 unless a
# tank came under the board and the OCR reads a rank, a name and a score on at least six rows.
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)
game=${1:-$here/src/TankArena/bin/Release/net10.0/TankArena.dll}
out=${2:-/tmp/hud-shot}
seed=${3:-3}
[ -n "${DISPLAY:-}" ] || { echo "no DISPLAY: run under xvfb-run" >&2; exit 2; }
command -v tesseract >/dev/null || { echo "tesseract is not installed" >&2; exit 2; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
mkdir -p "$out"
export XDG_CONFIG_HOME=$work/config XDG_DATA_HOME=$work/data
run=(); case $game in *.dll) run=(dotnet "$game") ;; *) run=("$game") ;; esac
"${run[@]}" --scene Battle --size 1280x720 --autopilot --seed "$seed" --profile "$work/profile" --log-level debug \
  --screenshot "$work/shot.png" --frames 3000 --shots "$(seq -s, 300 15 3000)" >/dev/null 2>&1

# The first picture saved after "A tank is under" and before the next "No tank is under".
shot=$(awk '/A tank is under the scoreboard/{under=1; next} /No tank is under the scoreboard/{under=0; next}
            under && /Saved a .* screenshot to/{sub(/.* to /, ""); sub(/\.$/, ""); print; exit}' "$work/profile/logs/tankarena.log")
[ -n "$shot" ] || { echo "no tank came under the scoreboard in this match (seed $seed)"; exit 1; }
cp "$shot" "$out/under-board.png"
# The board sits at the top left: 16 px in, up to 300 px wide and tall at 1280 × 720 and 100 %.
# Each pixel's brightest channel, inverted: dark text on white whatever a name's colour.
convert "$shot" -crop 300x260+16+16 +repage -resize 300% -fx 'max(r,max(g,b))' -negate "$out/board.png"
tesseract "$out/board.png" "$work/board" --psm 6 >/dev/null 2>&1
echo "picture: $out/under-board.png (from $(basename "$shot"))"
echo "the OCR reads:"
sed '/^\s*$/d' "$work/board.txt"
rows=$(grep -cE '^[0-9]+[.,]? +\S+ +[0-9]+\s*$' "$work/board.txt" || true)
echo "rows read as rank, name and score: $rows"
[ "$rows" -ge 6 ]
