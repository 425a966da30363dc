#!/usr/bin/env python3
"""Screenshots for shell window tests, without an image toolkit.

  shots.py grab OUT.png                       the whole X screen ($DISPLAY), through xwd
  shots.py diff A.png B.png [X Y W H]         prints the share of pixels that differ (0..1) and the
                                              change of mean brightness (-255..255) inside the box
                                              (top-left pixel coordinates; the whole picture without one)
  shots.py colour A.png X Y                   prints the colour of one pixel as rrggbb
"""
import os
import struct
import subprocess
import sys
import zlib

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from xwd_png import read_xwd, write_png  # noqa: E402


def read_png(path):
    """Reads the PNGs written above (8-bit RGB, filter 0 on every row)."""
    data = open(path, "rb").read()
    width, height = struct.unpack(">II", data[16:24])
    idat, i = b"", 8
    while i < len(data):
        n, kind = struct.unpack(">I4s", data[i:i + 8])
        if kind == b"IDAT":
            idat += data[i + 8:i + 8 + n]
        i += 12 + n
    raw = zlib.decompress(idat)
    stride = width * 3 + 1
    return width, height, [raw[y * stride + 1:(y + 1) * stride] for y in range(height)]


def diff(a, b, box=None):
    w, h, ra = read_png(a)
    _, _, rb = read_png(b)
    x0, y0, bw, bh = box or (0, 0, w, h)
    differ = total = 0
    light = 0
    for y in range(y0, min(h, y0 + bh)):
        la, lb = ra[y], rb[y]
        for x in range(x0, min(w, x0 + bw)):
            pa, pb = la[x * 3:x * 3 + 3], lb[x * 3:x * 3 + 3]
            total += 1
            if pa != pb:
                differ += 1
            light += sum(pb) - sum(pa)
    return differ / max(1, total), light / max(1, total) / 3


if __name__ == "__main__":
    if len(sys.argv) == 3 and sys.argv[1] == "grab":
        dump = subprocess.run(["xwd", "-root", "-silent"], check=True, capture_output=True).stdout
        write_png(sys.argv[2], *read_xwd(dump))
    elif len(sys.argv) in (4, 8) and sys.argv[1] == "diff":
        box = tuple(int(v) for v in sys.argv[4:8]) if len(sys.argv) == 8 else None
        share, light = diff(sys.argv[2], sys.argv[3], box)
        print(f"{share:.4f} {light:.1f}")
    elif len(sys.argv) == 5 and sys.argv[1] == "colour":
        _, _, rows = read_png(sys.argv[2])
        x, y = int(sys.argv[3]), int(sys.argv[4])
        print(rows[y][x * 3:x * 3 + 3].hex())
    else:
        sys.exit(__doc__)
