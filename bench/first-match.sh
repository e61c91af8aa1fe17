#!/usr/bin/env bash
# Pauses in the first window match: runs the battle in a window (a virtual screen when there is no
# display) for 900 frames with the autopilot and --frame-log, for the JIT build and the native build,
# taking turns, RUNS times each. Goal: no frame in the first 10 s over twice the run's median frame.
# Per run it prints the median frame, the worst frame of the first 10 s (the first frame, which loads
# the scene, left out), how many frames there were over twice the median, and the worst update + physics
# time of the first 10 s (the game's own work, where the JIT shows; the draw column is mostly the GL
# driver). Usage: bench/first-match.sh [RUNS] (default 3). Needs xvfb-run without a display, and python3.
set -euo pipefail
cd "$(dirname "$0")/.."

RUNS="${1:-3}"
WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT
SCREEN=()
if [ -z "${DISPLAY:-}" ]; then SCREEN=(xvfb-run -a); fi

echo "Building (Release) and publishing the native build into bin/native ..."
dotnet build -c Release src/TankArena -v quiet -nologo >/dev/null
dotnet publish src/TankArena -c Release -o bin/native -v quiet -nologo >/dev/null

NAMES=("jit" "native")
COMMANDS=("dotnet src/TankArena/bin/Release/net10.0/TankArena.dll" "bin/native/TankArena")
for ((run = 1; run <= RUNS; run++)); do
  for i in "${!COMMANDS[@]}"; do
    # Its own settings folder: a remembered window size from another run would change what is measured.
    XDG_CONFIG_HOME="$WORK/config-$i-$run" "${SCREEN[@]}" ${COMMANDS[$i]} --scene Battle --autopilot --frames 900 --profile "$WORK/profile-$i-$run" \
      --frame-log "$WORK/${NAMES[$i]}-$run.tsv" >/dev/null 2>&1
  done
done

python3 - "$WORK"/*.tsv <<'EOF'
import statistics, sys
print(f"{'run':12} {'median ms':>9} {'worst 10 s':>10} {'at frame':>8} {'> 2x median':>11} {'update+physics worst 10 s':>26}")
for path in sys.argv[1:]:
    rows = [line.rstrip("\n").split("\t") for line in open(path)][1:]
    frame = [float(r[1]) for r in rows]
    work = [float(r[2]) + float(r[3]) for r in rows]
    elapsed, first = 0.0, 0
    while first < len(frame) and elapsed < 10000:
        elapsed += frame[first]
        first += 1
    median = statistics.median(frame)
    early = frame[1:first]
    worst = max(range(len(early)), key=lambda k: early[k])
    print(f"{path.rsplit('/', 1)[-1][:-4]:12} {median:9.1f} {early[worst]:10.1f} {worst + 2:8d} {sum(x > 2 * median for x in early):11d} {max(work[1:first]):26.2f}")
EOF
