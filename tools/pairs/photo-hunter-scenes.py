#!/usr/bin/python3
"""The CC0 scenes of GCompris's photo_hunter activity as pictures, for make-pairs.py.

    tools/pairs/photo-hunter-scenes.py OUT_DIR [RCC]

RCC is the activity's Qt resource file (`apt-get install gcompris-qt`:
/usr/share/gcompris-qt/rcc/photo_hunter.rcc). Only the pictures are taken out of it (resource/photoN.svg,
resource/photoN_K.svg and the README with their licence: openclipart, CC0-1.0); every other entry is
left alone. Each scene is also rendered 1200 px wide as OUT_DIR/photoN.png (rsvg-convert, librsvg2-bin).
Then: PHOTO_HUNTER_SCENES=OUT_DIR PHOTO_HUNTER_PIECES=OUT_DIR tools/pairs/make-pairs.py PAIRS_DIR
"""
import os
import re
import struct
import subprocess
import sys
import zlib

WANTED = re.compile(r"(^|/)resource/(photo\d+(_\d+)?\.svg|README)$")


def entries(data):
    """(path, bytes) of every file in a Qt binary resource, formats 1 to 3."""
    _, version, tree, payload, names = struct.unpack(">4sIIII", data[:20])
    node = 14 + (8 if version >= 2 else 0)

    def name(offset):
        length, = struct.unpack(">H", data[names + offset:names + offset + 2])
        return data[names + offset + 6:names + offset + 6 + 2 * length].decode("utf-16-be")

    stack = [(0, "")]
    while stack:
        index, parent = stack.pop()
        at = tree + index * node
        offset, flags = struct.unpack(">IH", data[at:at + 6])
        path = f"{parent}/{name(offset)}" if index else ""
        if flags & 2:  # a folder: its children follow one another in the tree
            count, first = struct.unpack(">II", data[at + 6:at + 14])
            stack.extend((c, path) for c in range(first, first + count))
            continue
        start, = struct.unpack(">I", data[at + 10:at + 14])
        length, = struct.unpack(">I", data[payload + start:payload + start + 4])
        blob = data[payload + start + 4:payload + start + 4 + length]
        if flags & 1:  # zlib, behind a four-byte size
            blob = zlib.decompress(blob[4:])
        yield path, blob


def main():
    if len(sys.argv) not in (2, 3):
        sys.exit(__doc__.strip().splitlines()[2].strip())
    out = sys.argv[1]
    rcc = sys.argv[2] if len(sys.argv) == 3 else "/usr/share/gcompris-qt/rcc/photo_hunter.rcc"
    if not os.path.isfile(rcc):
        print(f"photo-hunter-scenes: {rcc} not found (apt-get install gcompris-qt)", file=sys.stderr)
        sys.exit(2)
    os.makedirs(out, exist_ok=True)
    kept = 0
    for path, blob in entries(open(rcc, "rb").read()):
        if WANTED.search(path):
            with open(os.path.join(out, os.path.basename(path)), "wb") as f:
                f.write(blob)
            kept += 1
    for svg in sorted(os.listdir(out)):
        if re.fullmatch(r"photo\d+\.svg", svg):
            subprocess.run(["rsvg-convert", "-w", "1200", os.path.join(out, svg), "-o",
                            os.path.join(out, svg[:-4] + ".png")], check=True)
    print(f"{kept} files taken into {out}")


main()
