#!/usr/bin/env bash
# Plays seeds 1-5 (two matches each, autopilot, --summary) with two builds of the game and compares the
# printed bytes. Both run here and now, with the same settings file and environment, so only the builds differ.
# Usage: bench/compare-summaries.sh BEFORE/TankArena.dll AFTER/TankArena.dll  (SEEDS="6 7 8" for other seeds)
set -u
before=${1:?usage: compare-summaries.sh BEFORE.dll AFTER.dll}
after=${2:?usage: compare-summaries.sh BEFORE.dll AFTER.dll}
out=$(mktemp -d)
status=0
for seed in ${SEEDS:-1 2 3 4 5}; do
    for side in before after; do
        dll=$before; [ "$side" = after ] && dll=$after
        profile=$(mktemp -d)
        dotnet "$dll" --headless --matches 2 --seed "$seed" --autopilot --summary --profile "$profile" > "$out/$side-$seed.txt" 2>&1
        rm -rf "$profile"
    done
    if cmp -s "$out/before-$seed.txt" "$out/after-$seed.txt"; then
        echo "seed $seed: same bytes ($(wc -c < "$out/after-$seed.txt") bytes)"
    else
        echo "seed $seed: DIFFERENT (see $out/before-$seed.txt and $out/after-$seed.txt)"
        status=1
    fi
done
exit $status
