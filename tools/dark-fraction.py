#!/usr/bin/env python3
"""Share of dark pixels in PNG screenshots.

A pixel is dark when its luminance (0.299 R + 0.587 G + 0.114 B, 0..255) is below the threshold
(60 by default). Prints one line per file: the share in per cent and the path; with --max PERCENT
the exit code is 1 when any file is darker than that. Only the standard library is used, so it runs
anywhere python3 does:

    python3 tools/dark-fraction.py /tmp/shots/*.png
    python3 tools/dark-fraction.py --max 20 --threshold 60 shot-0600.png shot-0630.png
"""
import argparse
import struct
import sys
import zlib


def read_png(path):
    """Width, height, channels and the unfiltered rows of an 8-bit PNG (grey, grey+alpha, RGB, RGBA or palette)."""
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG file")
    pos = 8
    idat = []
    palette = None
    width = height = depth = color_type = interlace = None
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        pos += 12 + length
        if kind == b"IHDR":
            width, height, depth, color_type, _, _, interlace = struct.unpack(">IIBBBBB", body)
        elif kind == b"PLTE":
            palette = body
        elif kind == b"IDAT":
            idat.append(body)
        elif kind == b"IEND":
            break
    if width is None:
        raise ValueError("no IHDR chunk")
    if depth != 8 or interlace != 0:
        raise ValueError(f"only 8-bit, non-interlaced PNGs are read (depth {depth}, interlace {interlace})")
    channels = {0: 1, 2: 3, 3: 1, 4: 2, 6: 4}.get(color_type)
    if channels is None:
        raise ValueError(f"unknown colour type {color_type}")
    raw = zlib.decompress(b"".join(idat))
    stride = width * channels
    rows = []
    previous = bytearray(stride)
    at = 0
    for _ in range(height):
        kind = raw[at]
        line = bytearray(raw[at + 1:at + 1 + stride])
        at += 1 + stride
        unfilter(kind, line, previous, channels)
        rows.append(line)
        previous = line
    return width, height, color_type, channels, palette, rows


def unfilter(kind, line, previous, bpp):
    n = len(line)
    if kind == 0:
        return
    if kind == 1:
        for i in range(bpp, n):
            line[i] = (line[i] + line[i - bpp]) & 255
    elif kind == 2:
        for i in range(n):
            line[i] = (line[i] + previous[i]) & 255
    elif kind == 3:
        for i in range(n):
            left = line[i - bpp] if i >= bpp else 0
            line[i] = (line[i] + ((left + previous[i]) >> 1)) & 255
    elif kind == 4:
        for i in range(n):
            a = line[i - bpp] if i >= bpp else 0
            b = previous[i]
            c = previous[i - bpp] if i >= bpp else 0
            p = a + b - c
            pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
            pred = a if pa <= pb and pa <= pc else (b if pb <= pc else c)
            line[i] = (line[i] + pred) & 255
    else:
        raise ValueError(f"unknown row filter {kind}")


def dark_share(path, threshold):
    width, height, color_type, channels, palette, rows = read_png(path)
    # Luminance below threshold, compared in integers: 299 R + 587 G + 114 B < 1000 * threshold.
    limit = 1000 * threshold
    dark = 0
    for line in rows:
        if color_type in (2, 6):
            r, g, b = line[0::channels], line[1::channels], line[2::channels]
            dark += sum(1 for x, y, z in zip(r, g, b) if 299 * x + 587 * y + 114 * z < limit)
        elif color_type == 3:
            for index in line:
                x, y, z = palette[3 * index:3 * index + 3]
                if 299 * x + 587 * y + 114 * z < limit:
                    dark += 1
        else:
            dark += sum(1 for v in line[0::channels] if v < threshold)
    return dark / (width * height)


def main(argv):
    parser = argparse.ArgumentParser(description="Share of dark pixels (luminance below a threshold) in PNG screenshots.")
    parser.add_argument("files", nargs="+", help="PNG files")
    parser.add_argument("--threshold", type=int, default=60, help="luminance 0..255 below which a pixel is dark (default 60)")
    parser.add_argument("--max", type=float, default=None, help="fail (exit 1) when a file is darker than this many per cent")
    args = parser.parse_args(argv)
    worst = 0.0
    failed = False
    for path in args.files:
        try:
            share = 100.0 * dark_share(path, args.threshold)
        except (OSError, ValueError, zlib.error) as e:
            print(f"error  {path}: {e}", file=sys.stderr)
            failed = True
            continue
        worst = max(worst, share)
        flag = "  TOO DARK" if args.max is not None and share > args.max else ""
        print(f"{share:6.2f} %  {path}{flag}")
        if flag:
            failed = True
    if len(args.files) > 1:
        print(f"darkest: {worst:.2f} %")
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
