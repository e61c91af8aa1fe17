#!/usr/bin/env bash
# Whole-process speed of the headless default match: 4 matches of 120 s (480 s of game time) at 1/60 s
# with the autopilot, start-up included, wall clock. Goal: 500 times real time (0.96 s or less).
#
# Builds the JIT build and the native build (dotnet publish), then runs each way of starting the game
# RUNS times, taking turns so a busy machine slows them alike, and prints each one's median, its speed
# against real time and its ratio to the baseline measured in the same run: the JIT build with the
# runtime's default tiering (what the build did before the project set its own). Every way must print
# the same summary bytes. Usage: bench/startup.sh [RUNS] (default 7).
set -euo pipefail
cd "$(dirname "$0")/.."

RUNS="${1:-7}"
GAME_SECONDS=480
GOAL=500
ARGS=(--headless --matches 4 --seed 5 --autopilot --summary)
WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT

echo "Building (Release) and publishing the native build into bin/native ..."
dotnet build -c Release src/TankArena -v quiet -nologo >/dev/null
dotnet publish src/TankArena -c Release -o bin/native -v quiet -nologo >/dev/null
DLL=src/TankArena/bin/Release/net10.0/TankArena.dll

NAMES=(
  "JIT, runtime default tiering (baseline)"
  "JIT, the project's tiering (dotnet TankArena.dll)"
  "dotnet run -c Release (the README's way)"
  "native (dotnet publish -c Release)"
)
# DOTNET_ settings are read as hexadecimal: 64 is the default 100 ms call-counting delay.
COMMANDS=(
  "env DOTNET_TieredPGO=1 DOTNET_TC_CallCountingDelayMs=64 dotnet $DLL"
  "dotnet $DLL"
  "dotnet run -c Release --no-launch-profile --project src/TankArena --"
  "bin/native/TankArena"
)

declare -A TIMES
for ((run = 1; run <= RUNS; run++)); do
  for i in "${!COMMANDS[@]}"; do
    profile="$WORK/profile-$i-$run"
    start=$(date +%s%N)
    ${COMMANDS[$i]} "${ARGS[@]}" --profile "$profile" >"$WORK/summary-$i" 2>/dev/null
    end=$(date +%s%N)
    TIMES[$i]+="$(( (end - start) / 1000000 )) "
    if ! cmp -s "$WORK/summary-0" "$WORK/summary-$i"; then
      echo "'${NAMES[$i]}' printed a different summary from the baseline." >&2
      exit 1
    fi
  done
done

median() { tr ' ' '\n' | grep -v '^$' | sort -n | awk '{ v[NR] = $1 } END { print (NR % 2) ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2 }'; }

base=$(echo "${TIMES[0]}" | median)
printf '\n%-52s %10s %12s %10s\n' "way ($RUNS runs each, medians)" "wall (s)" "x real time" "vs base"
for i in "${!COMMANDS[@]}"; do
  ms=$(echo "${TIMES[$i]}" | median)
  awk -v name="${NAMES[$i]}" -v ms="$ms" -v base="$base" -v game="$GAME_SECONDS" \
    'BEGIN { printf "%-52s %10.3f %12.0f %9.2fx\n", name, ms / 1000, game * 1000 / ms, base / ms }'
done
native=$(echo "${TIMES[3]}" | median)
awk -v ms="$native" -v game="$GAME_SECONDS" -v goal="$GOAL" \
  'BEGIN { x = game * 1000 / ms; printf "\nnative build: %.0fx real time against a goal of %dx: %s\n", x, goal, (x >= goal ? "met" : "NOT met") }'
echo "Same summary bytes from every way: yes."
