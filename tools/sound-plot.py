#!/usr/bin/env python3
"""Plots a recording of the game's sound with the game's sound events marked on it, as a PNG.

    tools/sound-plot.py RECORDING.raw SOUND_LOG.jsonl OUT.png

RECORDING.raw is signed 16-bit stereo at 44.1 kHz (what `parec --raw` writes, or the sound test keeps with
TILTFALL_SOUND_KEEP); SOUND_LOG.jsonl is what the game writes with TILTFALL_SOUND_LOG. The two are lined up on the
first audible sample. The picture shows the left channel's level above the middle line and the right one's below
(peak per column, from -60 dB at the middle to 0 dB at the edge, lines every 20 dB), the seconds along the bottom, and a coloured line at each sound the game started.
Only the standard library is used.
"""
import json
import math
import struct
import sys
import zlib

RATE = 44100
W, H, TOP, BOTTOM = 1600, 560, 60, 40
COLOURS = {
    "Land": (230, 120, 40), "Crystal": (40, 200, 230), "Goal": (250, 210, 40), "Whoosh": (160, 160, 255),
    "Click": (255, 255, 255), "Count": (120, 230, 120), "Fanfare": (255, 90, 160), "Music": (200, 120, 255),
}
# A 3x5 pixel font for the legend and the seconds: each glyph is five rows of three bits.
FONT = {
    "A": "010101111101101", "C": "011100100100011", "D": "110101101101110", "E": "111100110100111",
    "F": "111100110100100", "G": "011100101101011", "H": "101101111101101", "I": "111010010010111",
    "K": "101110100110101", "L": "100100100100111", "M": "101111111101101", "N": "110101101101101",
    "O": "010101101101010", "R": "110101110101101", "S": "011100010001110", "T": "111010010010010",
    "U": "101101101101111", "W": "101101111111101", "Y": "101101010010010", "0": "111101101101111",
    "1": "010110010010111", "2": "110001010100111", "3": "110001010001110", "4": "101101111001001",
    "5": "111100110001110", "6": "011100111101111", "7": "111001010010010", "8": "111101111101111",
    "9": "111101111001110", "B": "110101110101110", "P": "110101110100100", "V": "101101101101010",
    "J": "001001001101010", "Q": "010101101110011", "X": "101101010101101", "Z": "111001010100111", "-": "000000111000000", " ": "000000000000000", "/": "001001010100100", ":": "000010000010000",
}


def main(raw_path, log_path, out_path):
    data = open(raw_path, "rb").read()
    n = len(data) // 4
    samples = struct.unpack("<%dh" % (n * 2), data[: n * 4])
    lines = [json.loads(l) for l in open(log_path)]
    head, entries = lines[0], lines[1:]
    first = next((i for i in range(n) if max(abs(samples[2 * i]), abs(samples[2 * i + 1])) > 33), 0)
    offset = first - max(head.get("first_audible", 0), 0)

    img = [[(16, 18, 26)] * W for _ in range(H)]
    mid, half = TOP + (H - TOP - BOTTOM) // 2, (H - TOP - BOTTOM) // 2 - 4
    seconds = n / RATE

    def x_of(frame):
        return int(frame / n * (W - 1)) if n else 0

    for s in range(int(seconds) + 1):
        x = x_of(s * RATE)
        for y in range(TOP, H - BOTTOM):
            img[y][x] = (40, 44, 58)
        text(img, x + 2, H - BOTTOM + 8, str(s), (150, 150, 160))
    for db in (-20, -40):
        for sign in (-1, 1):
            y = mid + sign * int((db + 60) / 60 * half)
            for x in range(0, W, 2):
                img[y][x] = (48, 52, 68)
        text(img, 4, mid - int((db + 60) / 60 * half) - 12, "%d DB" % db, (110, 110, 130))
    for x in range(W):
        img[mid][x] = (60, 64, 80)
    per = max(1, n // W)
    for x in range(W):
        a = x * n // W
        chunk_l = [abs(samples[2 * i]) for i in range(a, min(n, a + per))]
        chunk_r = [abs(samples[2 * i + 1]) for i in range(a, min(n, a + per))]
        hl, hr = height(max(chunk_l or [0]), half), height(max(chunk_r or [0]), half)
        for y in range(mid - hl, mid):
            img[y][x] = (110, 190, 255)
        for y in range(mid + 1, mid + 1 + hr):
            img[y][x] = (255, 170, 110)
    for e in entries:
        if not e.get("start") or e["clip"] not in COLOURS:
            continue
        x = x_of(e["at"] + offset)
        c = COLOURS[e["clip"]]
        for y in range(TOP - 6, TOP + 10):
            img[y][x] = c
        for y in range(TOP + 10, H - BOTTOM, 3):
            img[y][x] = c
    x = 8
    text(img, x, 8, "LEFT ABOVE  RIGHT BELOW  SECONDS ALONG  PEAK %.1f DB" % (20 * math.log10(max(head.get("peak", 0), 1e-6))), (220, 220, 230))
    x = 8
    for name, c in COLOURS.items():
        for yy in range(30, 40):
            for xx in range(x, x + 10):
                img[yy][xx] = c
        x = text(img, x + 14, 30, name.upper(), c) + 18
    write_png(out_path, img)


def height(peak, half):
    if peak <= 0:
        return 0
    db = 20 * math.log10(peak / 32768)
    return max(0, min(half, int((db + 60) / 60 * half)))


def text(img, x, y, s, colour, scale=2):
    for ch in s:
        glyph = FONT.get(ch, FONT[" "])
        for row in range(5):
            for col in range(3):
                if glyph[row * 3 + col] == "1":
                    for dy in range(scale):
                        for dx in range(scale):
                            if 0 <= y + row * scale + dy < len(img) and 0 <= x + col * scale + dx < len(img[0]):
                                img[y + row * scale + dy][x + col * scale + dx] = colour
        x += 4 * scale
    return x


def write_png(path, img):
    raw = b"".join(b"\x00" + bytes(v for px in row for v in px) for row in img)
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body) & 0xFFFFFFFF)
    png = b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", len(img[0]), len(img), 8, 2, 0, 0, 0))
    png += chunk(b"IDAT", zlib.compress(raw, 6)) + chunk(b"IEND", b"")
    open(path, "wb").write(png)


if __name__ == "__main__":
    if len(sys.argv) != 4:
        sys.exit(__doc__)
    main(*sys.argv[1:])
