#!/usr/bin/python3
"""Makes a level of every pair make-pairs.py wrote and compares its areas with the pair's truth.

    tools/pairs/judge-pairs.py PAIRS_DIR [LEVELTOOL_COMMAND]

For each pair: the plain changes, the areas made, how many plain changes got exactly one area, the
areas that hold no plain change (false), and for a refused pair whether the count it gave is right.
The command that makes a level defaults to the Release build of tools/LevelTool.
"""
import json
import os
import re
import subprocess
import sys
import time

HERE = os.path.dirname(os.path.abspath(__file__))
TOOL = ["dotnet", os.path.join(HERE, "..", "LevelTool", "bin", "Release", "net10.0", "LevelTool.dll")]


def overlap(area, box):
    """The share of the change's box that the area covers."""
    l, t, r, b = area
    x, y, w, h = box
    ix = max(0, min(r, x + w) - max(l, x))
    iy = max(0, min(b, y + h) - max(t, y))
    return ix * iy / max(1, w * h)


def judge(folder, tool):
    truth = json.load(open(os.path.join(folder, "truth.json")))
    files = [os.path.join(folder, f) for f in truth["files"]]
    out = os.path.join(folder, "level")
    if os.path.exists(out):
        subprocess.run(["rm", "-r", out], check=True)
    start = time.monotonic()
    run = subprocess.run(tool + ["make", *files, out], capture_output=True, text=True)
    seconds = time.monotonic() - start
    plain = [c for c in truth["changes"] if c["plain"]]
    row = {"pair": os.path.basename(folder), "size": "x".join(map(str, truth["size"])),
           "changes": len(truth["changes"]), "plain": len(plain), "seconds": round(seconds, 2)}
    if run.returncode != 0:
        said = (run.stdout + run.stderr).strip().splitlines()[-1] if (run.stdout + run.stderr).strip() else ""
        m = re.search(r"only (\d+) place", said)
        count = int(m.group(1)) if m else (0 if "no difference" in said else None)
        row.update(areas=0, found=None, false=None, refused=said, count=count,
                   count_right=(count == len(plain)) if len(plain) < 5 else False)
        return row
    level = json.load(open(os.path.join(out, "level.json")))
    k = level["width"] / truth["size"][0]
    areas = []
    for d in level["differences"]:
        w, h = d.get("w", 2 * d.get("r", 0)), d.get("h", 2 * d.get("r", 0))
        areas.append(((d["x"] - w / 2) / k, (d["y"] - h / 2) / k, (d["x"] + w / 2) / k, (d["y"] + h / 2) / k))
    held = [sum(overlap(a, c["box"]) >= 0.5 for a in areas) for c in plain]
    false = [a for a in areas if not any(overlap(a, c["box"]) >= 0.5 for c in plain)]
    row.update(areas=len(areas), found=sum(h == 1 for h in held), doubled=sum(h > 1 for h in held),
               false=len(false), refused=None, count=None,
               count_right=None if len(plain) >= 5 else False,
               missed=[c["what"] for c, h in zip(plain, held) if h == 0])
    return row


def main():
    if len(sys.argv) < 2:
        raise SystemExit(__doc__)
    tool = sys.argv[2].split() if len(sys.argv) > 2 else TOOL
    rows = [judge(os.path.join(sys.argv[1], d), tool) for d in sorted(os.listdir(sys.argv[1]))
            if os.path.exists(os.path.join(sys.argv[1], d, "truth.json"))]
    print("| pair | size | changes made | plain | areas | plain found (of min(plain,5)) | false areas | refusal count right | s |")
    print("|---|---|---|---|---|---|---|---|---|")
    for r in rows:
        if r["refused"]:
            verdict = f"refused, said {r['count']}: {'right' if r['count_right'] else 'WRONG'}"
            print(f"| {r['pair']} | {r['size']} | {r['changes']} | {r['plain']} | 0 | – | – | {verdict} | {r['seconds']} |")
        else:
            need = min(r["plain"], 5)
            extra = f" (missed: {', '.join(r['missed'])})" if r["missed"] and r["plain"] <= 5 else ""
            extra += f" ({r['doubled']} held twice)" if r["doubled"] else ""
            right = "made (should refuse)" if r["plain"] < 5 else "–"
            print(f"| {r['pair']} | {r['size']} | {r['changes']} | {r['plain']} | {r['areas']} | {r['found']}/{need}{extra} | {r['false']} | {right} | {r['seconds']} |")


if __name__ == "__main__":
    main()
