#!/usr/bin/env python3
"""Compares two PNG screenshots of the same size: prints how many pixels differ by more than a step in any channel,
as a count and a share of the picture, and exits 1 when that share is over the allowed one.
Usage: picture-diff.py A.png B.png [--step 24] [--allow 0.5]   (--allow is a percentage of the pixels)"""
import struct, sys, zlib


def load(path):
    data = open(path, 'rb').read()
    if data[:8] != b'\x89PNG\r\n\x1a\n':
        sys.exit(f"{path} is not a PNG")
    at, idat, width = 8, b'', 0
    while at < len(data):
        length, kind = struct.unpack('>I4s', data[at:at + 8])
        body = data[at + 8:at + 8 + length]
        if kind == b'IHDR':
            width, height, depth, colour, _, _, interlace = struct.unpack('>IIBBBBB', body)
            if depth != 8 or colour not in (2, 6) or interlace:
                sys.exit(f"{path}: only 8-bit RGB or RGBA, not interlaced")
            channels = 4 if colour == 6 else 3
        elif kind == b'IDAT':
            idat += body
        at += 12 + length
    raw, stride = zlib.decompress(idat), width * channels
    rows, prev = [], bytearray(stride)
    for y in range(height):
        f, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
        for i in range(stride):
            a = line[i - channels] if i >= channels else 0
            b, c = prev[i], prev[i - channels] if i >= channels else 0
            if f == 1: line[i] = (line[i] + a) & 255
            elif f == 2: line[i] = (line[i] + b) & 255
            elif f == 3: line[i] = (line[i] + (a + b) // 2) & 255
            elif f == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[i] = (line[i] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line)); prev = line
    return width, height, channels, rows


def main():
    args = sys.argv[1:]
    step = int(args[args.index('--step') + 1]) if '--step' in args else 24
    allow = float(args[args.index('--allow') + 1]) if '--allow' in args else 0.5
    (w1, h1, c1, a), (w2, h2, c2, b) = load(args[0]), load(args[1])
    if (w1, h1) != (w2, h2):
        print(f"the pictures differ in size: {w1}x{h1} and {w2}x{h2}"); return 1
    differing = 0
    for ra, rb in zip(a, b):
        for x in range(w1):
            if any(abs(ra[x * c1 + k] - rb[x * c2 + k]) > step for k in range(3)):
                differing += 1
    share = 100.0 * differing / (w1 * h1)
    print(f"{differing} of {w1 * h1} pixels differ by more than {step} in a channel ({share:.2f}%, allowed {allow}%)")
    return 0 if share <= allow else 1


sys.exit(main())
