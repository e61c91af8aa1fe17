#!/usr/bin/env bash
# Quick presses through the real X devices: clicks on the menu's ◀ with no hold and fast Return taps on a
# focused button (▶), each of which must act. A scripted run (--script) cannot show this: it bypasses the devices.
#
#   xvfb-run -a -s "-screen 0 1280x720x24" bench/quick-input.sh [GAME] [TRIES]
#
# GAME is the built TankArena.dll (run through dotnet) or a native executable; TRIES defaults to 20.
# Prints how many clicks and how many Returns acted; exits 1 unless every one did.
set -euo pipefail
here=$(cd "$(dirname "$0")/.." && pwd)
game=${1:-$here/src/TankArena/bin/Release/net10.0/TankArena.dll}
tries=${2:-20}
[ -n "${DISPLAY:-}" ] || { echo "no DISPLAY: run under xvfb-run" >&2; exit 2; }

work=$(mktemp -d)
trap 'kill "$pid" 2>/dev/null || true; wait "$pid" 2>/dev/null || true; rm -rf "$work"' EXIT
export XDG_CONFIG_HOME=$work/config XDG_DATA_HOME=$work/data
run=(); case $game in *.dll) run=(dotnet "$game") ;; *) run=("$game") ;; esac
"${run[@]}" --scene Menu --size 1280x720 --log-level debug >"$work/out.txt" 2>"$work/console.txt" &
pid=$!

window=$(timeout 60 xdotool search --sync --name "Tank Arena" | head -1)
# Let the menu settle (fonts, first frames) before pressing.
sleep 3
eval "$(xdotool getwindowgeometry --shell "$window")"
wx=$X wy=$Y
# The log goes to the console or, in window runs, to the log file in the data folder: read whichever has it.
lines() { cat "$work/console.txt" "$XDG_DATA_HOME"/TankArena/logs/*.log 2>/dev/null | grep -c "$1" || true; }

# ◀ sits 236 px left of the window's centre, 10 px above it, at 1280 × 720 and 100 %.
xdotool mousemove "$((wx + 404))" "$((wy + 370))"
sleep 0.5
before=$(lines "Button PrevTank clicked")
for _ in $(seq "$tries"); do
  xdotool click 1
  sleep 0.35
done
sleep 0.5
clicks=$(( $(lines "Button PrevTank clicked") - before ))

# Move the pointer off the buttons, then bring the keyboard focus to ▶ (Tab starts on PLAY; two steps left,
# by SETTINGS, land on ▶) and tap Return on it.
xdotool mousemove "$((wx + 640))" "$((wy + 700))"
for key in Tab Left Left; do
  xdotool key "$key"
  sleep 0.3
done
before=$(lines "Button NextTank clicked")
for _ in $(seq "$tries"); do
  xdotool key Return
  sleep 0.35
done
sleep 0.5
returns=$(( $(lines "Button NextTank clicked") - before ))
others=$(cat "$work/console.txt" "$XDG_DATA_HOME"/TankArena/logs/*.log 2>/dev/null | grep -o "Button [A-Za-z]* clicked" | grep -v "PrevTank\|NextTank" | sort | uniq -c || true)
[ -z "$others" ] || echo "other buttons that acted: $others"
echo "clicks on ◀ that acted: $clicks of $tries"
echo "Return taps on ▶ that acted: $returns of $tries"
[ "$clicks" -eq "$tries" ] && [ "$returns" -eq "$tries" ]
