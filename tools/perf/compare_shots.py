#!/usr/bin/env python3
"""Compares two folders of window-script screenshots, file by file, for "no visible change".

Usage: compare_shots.py BEFORE_DIR AFTER_DIR [--tolerance LEVELS] [--share PERCENT] [--leave X Y W H]...
A pixel differs when any channel moves by more than LEVELS (default 24 of 255); a picture passes when
at most PERCENT (default 0.5) of its pixels differ. --leave takes a box (top-left pixel, width, height)
out of the comparison in both: a part the two builds draw differently on purpose. Prints one line per
picture present in both, the worst first, and exits 1 when any fails. Standard library only.
"""
import os
import sys

sys.path.insert(0, os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "ci"))
from png_check import read_png  # noqa: E402


def differing_share(a, b, tolerance, leave=()):
    wa, ha, ca, ra = read_png(a)
    wb, hb, cb, rb = read_png(b)
    if (wa, ha) != (wb, hb):
        return 100.0, 255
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
    return 100.0 * bad / max(1, counted), worst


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
    for name, pct, worst in sorted(results, key=lambda r: -r[1]):
        ok = pct <= share
        failed += not ok
        print(f"{'ok  ' if ok else 'FAIL'} {name}: {pct:.3f}% of pixels differ by more than {tolerance} (largest {worst})")
    print(f"{len(results) - failed} of {len(results)} pictures the same within the tolerance")
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
