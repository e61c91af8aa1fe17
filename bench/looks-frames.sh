#!/usr/bin/env bash
# Window battle frame cost per graphics quality: seed 5 in a window (a virtual screen when there is no display)
# for 900 frames with --frame-log, each quality level of the given build and, with a second dll, that build too
# (one without the quality setting runs once a round), taking turns, RUNS rounds. Prints per run the median
# frame_ms and draw_ms of frames 500-900 and the worst frame of the first 10 s (the first frame, which loads
# the scene, left out), then the median of the runs per configuration.
# The worst first frame without the draw warm-up: run it again with TANKARENA_DRAW_WARMUP=off in the environment (a
# hidden switch of the game for this measurement only; a build without it ignores it).
# Usage: bench/looks-frames.sh DLL [BEFORE_DLL] [RUNS] (default 3). Needs python3.
set -euo pipefail
DLL="$1"; BEFORE="${2:-}"; RUNS="${3:-3}"
WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT
SCREEN=()
if [ -z "${DISPLAY:-}" ]; then SCREEN=(xvfb-run -a); fi

run() { # NAME DLL [QUALITY]
  local name="$1" dll="$2" quality="${3:-}" n="$4"
  XDG_CONFIG_HOME="$WORK/config-$name-$n" XDG_DATA_HOME="$WORK/data-$name-$n" TANKARENA_GRAPHICS_QUALITY="$quality" \
    "${SCREEN[@]}" dotnet "$dll" --scene Battle --seed 5 --frames 900 --profile "$WORK/profile-$name-$n" \
    --frame-log "$WORK/$name.$n.tsv" >/dev/null 2>&1
}

for ((n = 1; n <= RUNS; n++)); do
  if [ -n "$BEFORE" ]; then run before "$BEFORE" "" "$n"; fi
  for q in low medium high; do run "$q" "$DLL" "$q" "$n"; done
done

python3 - "$WORK" <<'PY'
import glob, statistics, sys, collections
rows = collections.defaultdict(list)
print(f"{'run':12} {'frame_ms':>9} {'draw_ms':>8} {'worst 10 s':>10}")
for path in sorted(glob.glob(sys.argv[1] + "/*.tsv")):
    lines = [l.rstrip("\n").split("\t") for l in open(path)][1:]
    frame = [float(r[1]) for r in lines]
    draw = [float(r[4]) for r in lines]
    elapsed, first = 0.0, 0
    while first < len(frame) and elapsed < 10000:
        elapsed += frame[first]; first += 1
    f, d, w = statistics.median(frame[499:900]), statistics.median(draw[499:900]), max(frame[1:first])
    name = path.rsplit("/", 1)[-1][:-4]
    rows[name.split(".")[0]].append((f, d, w))
    print(f"{name:12} {f:9.2f} {d:8.2f} {w:10.1f}")
print()
print(f"{'median of runs':14} {'frame_ms':>9} {'draw_ms':>8} {'worst 10 s':>10}")
for name in ["before", "low", "medium", "high"]:
    if name in rows:
        r = rows[name]
        print(f"{name:14} {statistics.median(x[0] for x in r):9.2f} {statistics.median(x[1] for x in r):8.2f} {statistics.median(x[2] for x in r):10.1f}")
PY
