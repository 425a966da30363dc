#!/usr/bin/env python3
"""Compares two folders of window-script screenshots, file by file, for "no visible change".

Usage: compare_shots.py BEFORE_DIR AFTER_DIR [--tolerance LEVELS] [--share PERCENT] [--leave X Y W H]...
A pixel differs when any channel moves by more than LEVELS (default 24 of 255); a picture passes when
at most PERCENT (default 0.5) of its pixels differ. --leave takes a box (top-left pixel, width, height)
out of the comparison in both: a part the two builds draw differently on purpose. Prints one line per
picture present in both, the worst first, and exits 1 when any fails. Standard library only.

An AFTER picture of another size is a window the canvas was scaled into (letterboxed, as the game fits
it): its canvas is found as the game places it, and both are compared in squares of CELL pixels of the
BEFORE picture (the mean colour of each), since text and edges drawn at another size differ pixel by
pixel. A square differs as a pixel does; a box left out leaves out every square it touches.
"""
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "ci"))
from png_check import read_png  # noqa: E402


CELL = 16


def cell_means(rows, channels, x0, y0, scale, columns, lines):
    """The mean colour of each CELL-square of the canvas (in canvas pixels) drawn at x0, y0 and scale."""
    sums = [[0, 0, 0, 0] for _ in range(columns * lines)]
    height, width = len(rows), len(rows[0]) // channels
    # the pixels of one row by the column of squares they fall in
    spans = {}
    for x in range(width):
        column = int((x + 0.5 - x0) / scale) // CELL
        if 0 <= column < columns:
            spans.setdefault(column, []).append(x * channels)
    spans = list(spans.items())
    for y in range(height):
        line = int((y + 0.5 - y0) / scale) // CELL
        if not 0 <= line < lines:
            continue
        row = rows[y]
        base = line * columns
        for column, starts in spans:
            cell = sums[base + column]
            cell[0] += sum(row[i] for i in starts)
            cell[1] += sum(row[i + 1] for i in starts)
            cell[2] += sum(row[i + 2] for i in starts)
            cell[3] += len(starts)
    return [(r / max(1, n), g / max(1, n), b / max(1, n)) for r, g, b, n in sums]


def scaled_differing_share(a, b, tolerance, leave):
    """differing_share for an AFTER window the BEFORE canvas was scaled into, square by square."""
    wa, ha, ca, ra = a
    wb, hb, cb, rb = b
    scale = min(wb / wa, hb / ha)
    x0, y0 = (wb - wa * scale) / 2, (hb - ha * scale) / 2
    columns, lines = wa // CELL, ha // CELL
    before = cell_means(ra, ca, 0, 0, 1, columns, lines)
    after = cell_means(rb, cb, x0, y0, scale, columns, lines)
    bad, worst, counted = 0, 0, 0
    for line in range(lines):
        for column in range(columns):
            x, y = column * CELL, line * CELL
            if any(bx < x + CELL and x < bx + bw and by < y + CELL and y < by + bh for bx, by, bw, bh in leave):
                continue
            counted += 1
            pa, pb = before[line * columns + column], after[line * columns + column]
            d = round(max(abs(pa[k] - pb[k]) for k in range(3)))
            worst = max(worst, d)
            bad += d > tolerance
    return 100.0 * bad / max(1, counted), worst


def differing_share(a, b, tolerance, leave=()):
    wa, ha, ca, ra = read_png(a)
    wb, hb, cb, rb = read_png(b)
    if (wa, ha) != (wb, hb):
        if wb * 4 < wa or hb * 4 < ha:
            return 100.0, 255, f"pixels (sizes {wa}x{ha} and {wb}x{hb})"
        return (*scaled_differing_share((wa, ha, ca, ra), (wb, hb, cb, rb), tolerance, leave), f"{CELL}-pixel squares (at {wb}x{hb})")
    bad, worst, counted = 0, 0, 0
    for y in range(ha):
        la, lb = ra[y], rb[y]
        skip = [(bx, bx + bw) for bx, by, bw, bh in leave if by <= y < by + bh]
        for x in range(wa):
            if any(x0 <= x < x1 for x0, x1 in skip):
                continue
            counted += 1
            d = max(abs(la[x * ca + k] - lb[x * cb + k]) for k in range(3))
            worst = max(worst, d)
            if d > tolerance:
                bad += 1
    return 100.0 * bad / max(1, counted), worst, "pixels"


def main(argv):
    args = [a for a in argv[1:]]
    tolerance, share, leave = 24, 0.5, []
    while "--leave" in args:
        i = args.index("--leave"); leave.append(tuple(int(v) for v in args[i + 1:i + 5])); del args[i:i + 5]
    if "--tolerance" in args:
        i = args.index("--tolerance"); tolerance = int(args[i + 1]); del args[i:i + 2]
    if "--share" in args:
        i = args.index("--share"); share = float(args[i + 1]); del args[i:i + 2]
    if len(args) != 2:
        print(__doc__.strip().splitlines()[2], file=sys.stderr)
        return 2
    before, after = args
    names = sorted(n for n in os.listdir(before) if n.endswith(".png") and os.path.exists(os.path.join(after, n)))
    results = [(n, *differing_share(os.path.join(before, n), os.path.join(after, n), tolerance, leave)) for n in names]
    failed = 0
    for name, pct, worst, unit in sorted(results, key=lambda r: -r[1]):
        ok = pct <= share
        failed += not ok
        print(f"{'ok  ' if ok else 'FAIL'} {name}: {pct:.3f}% of {unit} differ by more than {tolerance} (largest {worst})")
    print(f"{len(results) - failed} of {len(results)} pictures the same within the tolerance")
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
