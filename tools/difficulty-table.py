#!/usr/bin/env python3
"""The autopilot's mean rank, kills and deaths per match at each bot level.

Usage: tools/difficulty-table.py DLL [MATCHES] [SEED]
Each level plays MATCHES (default 20) headless matches from SEED (default 1) with --autopilot and
--bot-difficulty; rank is the player's place by score (1 is the winner).
"""
import json, subprocess, sys, tempfile

dll = sys.argv[1]
matches = int(sys.argv[2]) if len(sys.argv) > 2 else 20
seed = sys.argv[3] if len(sys.argv) > 3 else "1"
print(f"| level | matches | mean rank | wins | kills/match | deaths/match |")
print(f"|---|---|---|---|---|---|")
for level in ["auto", "easy", "normal", "hard"]:
    with tempfile.TemporaryDirectory() as profile:
        out = subprocess.run(["dotnet", dll, "--headless", "--autopilot", "--summary", "--seed", seed,
                              "--matches", str(matches), "--bot-difficulty", level, "--profile", profile],
                             capture_output=True, text=True, check=True).stdout
    ranks, kills, deaths, wins = [], [], [], 0
    for line in out.splitlines():
        m = json.loads(line)
        order = sorted(m["tanks"], key=lambda t: -t["score"])
        rank = 1 + next(i for i, t in enumerate(order) if t["slot"] == 0)
        ranks.append(rank); wins += m["winner"]["slot"] == 0
        you = next(t for t in m["tanks"] if t["slot"] == 0)
        kills.append(you["kills"]); deaths.append(you["deaths"])
    n = len(ranks)
    print(f"| {level} | {n} | {sum(ranks)/n:.2f} | {wins} | {sum(kills)/n:.1f} | {sum(deaths)/n:.1f} |")
