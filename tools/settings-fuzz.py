#!/usr/bin/env python3
"""Damaged settings files against the real game, one process per file.

Each file is made from a realistic settings.json by one kind of damage (byte flips, cuts, bytes that are not
UTF-8, byte order marks, escaped lone surrogates, huge values, and things that are not files at all), then:

  window:   the settings screen drawn once (--scene Settings --screenshot), which reads the file;
  headless: a short headless match with --summary, which must print what it prints with no settings file.

Every run has its own per-user folders, so the real player's settings are never read or written. A run that
exits by a signal or prints an unhandled exception is a crash; one still running after --timeout seconds is a
hang. After the window run the damaged bytes must still be on disk, as settings.json or a file kept aside
(settings.json.corrupt-*); otherwise the file counts as lost.

    xvfb-run -a python3 tools/settings-fuzz.py [--dll PATH] [--count 48] [--seed 1] [--timeout 20]

Without a display the window runs are left out (and the table says so).
"""

import argparse
import collections
import os
import random
import shutil
import subprocess
import sys
import tempfile

BASE = (
    '{\n'
    '  "master_volume": 0.8,\n'
    '  "music_volume": 0.5,\n'
    '  "effects_volume": 1,\n'
    '  "interface_scale": 1.25,\n'
    '  "colour_blind_palette": true,\n'
    '  "show_frame_rate": false,\n'
    '  "touch_controls": "never",\n'
    '  "keys_fire": "J",\n'
    '  "keys_drive_up": "W, Up",\n'
    '  "buttons_fire": "West",\n'
    '  "window_x": 40, "window_y": 60, "window_width": 1280, "window_height": 720,\n'
    '  "latitude": 48.85, "longitude": 2.35,\n'
    '  "google_api_key": "AIza-not-a-real-key",\n'
    '  "future": { "list": [1, 2, 3] }\n'
    '}\n'
).encode()


def flips(rng, data):
    data = bytearray(data)
    for _ in range(rng.randint(1, 8)):
        i = rng.randrange(len(data))
        data[i] ^= 1 << rng.randrange(8)
    return bytes(data)


def cut(rng, data):
    return data[: rng.randrange(len(data))]


def bad_utf8(rng, data):
    bad = rng.choice([b"caf\xe9", b"\x80", b"\xc3", b"\xc0\xaf", b"\xed\xa0\x80", b"\xff\xfe", b"\xf4\x90\x80\x80"])
    text = data.decode()
    where = rng.choice(["value", "key", "both"])
    if where in ("value", "both"):
        text = text.replace('"never"', '"' + bad.decode("latin-1") + '"', 1)
    if where in ("key", "both"):
        text = text.replace('"latitude"', '"lat' + bad.decode("latin-1") + '"', 1)
    # The file is ASCII but for the bad bytes, which went in as Latin-1 characters and go back out as single bytes.
    return bytes(ord(c) for c in text)


def boms(rng, data):
    kind = rng.choice(["utf8", "double", "utf16le", "utf16be", "mid"])
    if kind == "utf8":
        return b"\xef\xbb\xbf" + data
    if kind == "double":
        return b"\xef\xbb\xbf\xef\xbb\xbf" + data
    if kind == "utf16le":
        return b"\xff\xfe" + data.decode().encode("utf-16-le")
    if kind == "utf16be":
        return b"\xfe\xff" + data.decode().encode("utf-16-be")
    i = rng.randrange(len(data))
    return data[:i] + b"\xef\xbb\xbf" + data[i:]


def surrogates(rng, data):
    escape = rng.choice(["\\ud800", "\\udfff", "\\ud83d", "\\ude00\\ud83d", "x\\ud800y"])
    text = data.decode()
    where = rng.choice(["value", "key", "nested", "binding"])
    if where == "value":
        text = text.replace('"AIza-not-a-real-key"', '"' + escape + '"')
    elif where == "key":
        text = text.replace('"longitude"', '"' + escape + '"')
    elif where == "nested":
        text = text.replace("[1, 2, 3]", '["' + escape + '"]')
    else:
        text = text.replace('"J"', '"' + escape + '"')
    return text.encode()


def huge(rng, data):
    kind = rng.choice(["long value", "over the limit", "big number", "deep", "many names", "big window"])
    text = data.decode()
    if kind == "long value":
        return text.replace('"never"', '"' + "x" * 60_000 + '"').encode()
    if kind == "over the limit":
        return text.replace('"never"', '"' + "x" * 200_000 + '"').encode()
    if kind == "big number":
        return text.replace("1.25", "1e400").replace("0.8", "-1e38").encode()
    if kind == "deep":
        return text.replace("[1, 2, 3]", "[" * 5000 + "]" * 5000).encode()
    if kind == "many names":
        return text.replace('"J"', '"' + ", ".join(["Space", "Banana"] * 3000) + '"').encode()
    return text.replace("1280", "99999999999").replace("720", "-5").encode()


DAMAGES = {
    "byte flips": flips,
    "cut short": cut,
    "not UTF-8": bad_utf8,
    "byte order marks": boms,
    "lone surrogates": surrogates,
    "huge values": huge,
}

# Things that are not a settings file at all; made on disk rather than written.
SPECIAL = ["named pipe", "link to /dev/zero", "folder"]


def run(cmd, env, timeout):
    try:
        done = subprocess.run(cmd, env=env, capture_output=True, timeout=timeout)
    except subprocess.TimeoutExpired:
        return "hang", b"", b""
    # A process ended by a signal reads as the shell shows it: 134 for an abort.
    code = 128 - done.returncode if done.returncode < 0 else done.returncode
    return code, done.stdout, done.stderr


def crashed(code, errors):
    return code != "hang" and (code >= 128 or b"Unhandled exception" in errors)


def main():
    parser = argparse.ArgumentParser(description=__doc__.split("\n\n")[0])
    root = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
    parser.add_argument("--dll", default=os.path.join(root, "src/TankArena/bin/Release/net10.0/TankArena.dll"))
    parser.add_argument("--count", type=int, default=48, help="damaged files to make (besides the special ones)")
    parser.add_argument("--seed", type=int, default=1)
    parser.add_argument("--timeout", type=float, default=20.0)
    args = parser.parse_args()

    rng = random.Random(args.seed)
    window = bool(os.environ.get("DISPLAY") or os.environ.get("WAYLAND_DISPLAY"))
    work = tempfile.mkdtemp(prefix="settings-fuzz-")
    headless_args = ["dotnet", args.dll, "--headless", "--seed", "4", "--round-seconds", "10", "--summary", "--autopilot"]

    def folders(name):
        config = os.path.join(work, name, "config")
        data = os.path.join(work, name, "data")
        os.makedirs(os.path.join(config, "TankArena"))
        os.makedirs(data)
        env = dict(os.environ, XDG_CONFIG_HOME=config, XDG_DATA_HOME=data, APPDATA=config, LOCALAPPDATA=data)
        return os.path.join(config, "TankArena"), env

    _, clean_env = folders("clean")
    code, reference, errors = run(headless_args + ["--profile", os.path.join(work, "clean", "profile")], clean_env, args.timeout)
    if code != 0 or not reference:
        sys.exit(f"the headless run without a settings file failed ({code}): {errors.decode(errors='replace')[:400]}")

    cases = [(kind, None) for kind in SPECIAL]
    kinds = list(DAMAGES)
    cases += [(kinds[i % len(kinds)], DAMAGES[kinds[i % len(kinds)]](rng, BASE)) for i in range(args.count)]

    rows = collections.OrderedDict()
    totals = collections.Counter()
    window_codes = collections.Counter()
    headless_codes = collections.Counter()
    for n, (kind, damaged) in enumerate(cases):
        folder, env = folders(f"case{n}")
        path = os.path.join(folder, "settings.json")
        if kind == "named pipe":
            os.mkfifo(path)
        elif kind == "link to /dev/zero":
            os.symlink("/dev/zero", path)
        elif kind == "folder":
            os.makedirs(path)
        else:
            with open(path, "wb") as f:
                f.write(damaged)
        row = rows.setdefault(kind, collections.Counter())
        row["files"] += 1

        if window:
            shot = os.path.join(work, f"case{n}.png")
            code, _, errors = run(["dotnet", args.dll, "--scene", "Settings", "--screenshot", shot, "--frames", "3", "--size", "640x360"], env, args.timeout)
            window_codes[code] += 1
            row[f"window {code}"] += 1
            if crashed(code, errors):
                row["crashes"] += 1
                print(f"  window crash ({kind}, case {n}): {errors.decode(errors='replace')[-300:]}", file=sys.stderr)
            if damaged is not None and not kept(folder, damaged):
                row["lost"] += 1

        code, output, errors = run(headless_args + ["--profile", os.path.join(work, f"case{n}", "profile")], env, args.timeout)
        headless_codes[code] += 1
        row[f"headless {code}"] += 1
        if crashed(code, errors):
            row["crashes"] += 1
            print(f"  headless crash ({kind}, case {n}): {errors.decode(errors='replace')[-300:]}", file=sys.stderr)
        if output == reference:
            row["same summary"] += 1

    for row in rows.values():
        totals.update(row)

    print(f"{len(cases)} settings files, seed {args.seed}, {args.dll}")
    if not window:
        print("(no display: window runs left out; run under xvfb-run -a)")
    header = f"{'damage':<20}{'files':>6}{'window exit codes':>28}{'headless exit codes':>28}{'crashes':>9}{'hangs':>7}{'lost':>6}{'same summary':>14}"
    print(header)
    print("-" * len(header))
    for kind, row in list(rows.items()) + [("all", totals)]:
        w = codes(row, "window")
        h = codes(row, "headless")
        hangs = row["window hang"] + row["headless hang"]
        print(f"{kind:<20}{row['files']:>6}{w:>28}{h:>28}{row['crashes']:>9}{hangs:>7}{row['lost']:>6}{row['same summary']:>14}")
    shutil.rmtree(work, ignore_errors=True)
    hung = totals["window hang"] + totals["headless hang"]
    return 1 if totals["crashes"] or hung or totals["lost"] or totals["same summary"] != len(cases) else 0


def codes(row, side):
    found = {k.split(" ", 1)[1]: v for k, v in row.items() if k.startswith(side + " ")}
    return ", ".join(f"{code}: {count}" for code, count in sorted(found.items())) or "-"


def kept(folder, damaged):
    """The damaged bytes are still on disk: as settings.json, or kept aside under another name."""
    for name in os.listdir(folder):
        path = os.path.join(folder, name)
        if os.path.isfile(path) and not os.path.islink(path):
            with open(path, "rb") as f:
                if f.read() == damaged:
                    return True
    return False


if __name__ == "__main__":
    sys.exit(main())
