#!/usr/bin/env python3
"""Says whether a PNG screenshot shows something: enough distinct colours and some contrast.

Usage: png_check.py FILE [FILE ...]   exit 0 when every file passes.
Standard library only (zlib), so it runs on a fresh machine.
"""
import struct
import sys
import zlib


def read_png(path):
    with open(path, "rb") as f:
        data = f.read()
    if data[:8] != b"\x89PNG\r\n\x1a\n":
        raise ValueError("not a PNG file")
    pos, idat, width = 8, b"", 0
    while pos < len(data):
        length, kind = struct.unpack(">I4s", data[pos:pos + 8])
        body = data[pos + 8:pos + 8 + length]
        if kind == b"IHDR":
            width, height, depth, colour = struct.unpack(">IIBB", body[:10])
            if depth != 8 or colour not in (2, 6):
                raise ValueError(f"unexpected PNG kind depth={depth} colour={colour}")
            channels = 3 if colour == 2 else 4
        elif kind == b"IDAT":
            idat += body
        pos += 12 + length
    raw = zlib.decompress(idat)
    stride = width * channels
    rows, prev, i = [], bytearray(stride), 0
    for _ in range(height):
        kind = raw[i]
        line = bytearray(raw[i + 1:i + 1 + stride])
        i += 1 + stride
        for x in range(stride):
            a = line[x - channels] if x >= channels else 0
            b = prev[x]
            c = prev[x - channels] if x >= channels else 0
            if kind == 1:
                line[x] = (line[x] + a) & 255
            elif kind == 2:
                line[x] = (line[x] + b) & 255
            elif kind == 3:
                line[x] = (line[x] + (a + b) // 2) & 255
            elif kind == 4:
                p = a + b - c
                pa, pb, pc = abs(p - a), abs(p - b), abs(p - c)
                line[x] = (line[x] + (a if pa <= pb and pa <= pc else b if pb <= pc else c)) & 255
        rows.append(bytes(line))
        prev = line
    return width, height, channels, rows


def check(path):
    width, height, channels, rows = read_png(path)
    colours, lums = set(), []
    for y in range(0, height, 4):
        row = rows[y]
        for x in range(0, width, 4):
            r, g, b = row[x * channels:x * channels + 3]
            colours.add((r >> 3, g >> 3, b >> 3))
            lums.append(0.299 * r + 0.587 * g + 0.114 * b)
    mean = sum(lums) / len(lums)
    spread = (sum((v - mean) ** 2 for v in lums) / len(lums)) ** 0.5
    ok = len(colours) >= 12 and spread >= 8
    print(f"{path}: {width}x{height}, {len(colours)} colours, contrast {spread:.1f} -> {'ok' if ok else 'BLANK'}")
    return ok


if __name__ == "__main__":
    results = []
    for p in sys.argv[1:]:
        try:
            results.append(check(p))
        except (OSError, ValueError, zlib.error) as e:
            print(f"{p}: {e}")
            results.append(False)
    sys.exit(0 if results and all(results) else 1)
