#!/usr/bin/env bash
# Rebuilds the font subsets in content/fonts/ from the Debian font packages.
#
#   apt-get install -y fonts-noto-core fonts-noto-cjk fonttools
#   bash tools/fonts/make-fonts.sh
#
# Inputs: the Debian fonts below, tools/fonts/extra-chars.txt and every string
# of content/**/*.json. Run it again whenever a translation brings a character
# that the fonts lack (the engine's FontCoverage tests say so). The output is
# byte-for-byte the same for the same inputs: pyftsubset keeps the source
# head.modified stamp and the merge step below does too.
#
# Why these fonts and not the Debian files as they are:
#  - raylib (stb_truetype) reads one font per file and falls back to its
#    built-in font, without an error, when given a .ttc collection, so the
#    CJK faces are cut out of the collections with --font-number;
#  - Noto Sans has no stars, hearts, ticks or play symbols, so the
#    interface symbols of Noto Sans Symbols and Symbols 2 are merged into
#    the Latin file, which the game tries first for every character;
#  - the full CJK faces are 16-20 MB each; the game needs a few thousand
#    glyphs of them.
# CFF outlines are kept in the CJK files: stb_truetype rasterises CFF.
set -euo pipefail

here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
root=$(cd "$here/../.." && pwd)
out="$root/content/fonts"
python=${PYTHON:-/usr/bin/python3}

noto=/usr/share/fonts/truetype/noto
cjk=/usr/share/fonts/opentype/noto
for f in "$noto/NotoSans-Regular.ttf" "$noto/NotoSans-Bold.ttf" \
         "$noto/NotoSansSymbols-Regular.ttf" "$noto/NotoSansSymbols-Bold.ttf" \
         "$noto/NotoSansSymbols2-Regular.ttf" \
         "$cjk/NotoSansCJK-Regular.ttc" "$cjk/NotoSansCJK-Bold.ttc"; do
  [[ -f $f ]] || { echo "missing $f: apt-get install -y fonts-noto-core fonts-noto-cjk" >&2; exit 1; }
done
"$python" -c 'import fontTools' 2>/dev/null \
  || { echo "fontTools not importable by $python: apt-get install -y fonttools" >&2; exit 1; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# 1. Character lists: extra-chars.txt sections plus the game's own strings.
"$python" - "$here/extra-chars.txt" "$root/content" "$work" \
  "$noto/NotoSans-Regular.ttf" "$noto/NotoSansSymbols-Regular.ttf" "$noto/NotoSansSymbols2-Regular.ttf" <<'PY'
import json, pathlib, sys
from fontTools.ttLib import TTFont

extra, content, work = sys.argv[1], pathlib.Path(sys.argv[2]), pathlib.Path(sys.argv[3])
latin_cmap = set()
for path in sys.argv[4:]:
    latin_cmap |= set(TTFont(path, lazy=True).getBestCmap())

sets = {"latin": set(), "ja": set(), "zh": set()}
targets = {"latin": ["latin"], "ja": ["ja"], "zh": ["zh"], "cjk": ["ja", "zh"]}
section = None
for n, line in enumerate(open(extra, encoding="utf-8"), 1):
    line = line.strip()
    if not line or line.startswith("#"):
        continue
    if line.startswith("[") and line.endswith("]"):
        section = line[1:-1]
        if section not in targets:
            sys.exit(f"{extra}:{n}: unknown section [{section}]")
        continue
    if section is None:
        sys.exit(f"{extra}:{n}: characters before the first [section]")
    for t in targets[section]:
        sets[t].update(ch for ch in line if not ch.isspace())

def strings(node):
    if isinstance(node, str):
        yield node
    elif isinstance(node, dict):
        for k, v in node.items():
            yield k
            yield from strings(v)
    elif isinstance(node, list):
        for v in node:
            yield from strings(v)

game = set()
files = sorted(content.rglob("*.json"))
for f in files:
    for s in strings(json.loads(f.read_text(encoding="utf-8"))):
        game.update(ch for ch in s if not ch.isspace() and ord(ch) >= 0x20)

# Every game character goes to the Latin file (pyftsubset drops what that
# font lacks); the CJK files get the ones the Latin sources cannot draw, so
# they do not carry a second copy of Latin and Cyrillic.
sets["latin"] |= game
for ch in game:
    if ord(ch) not in latin_cmap:
        sets["ja"].add(ch)
        sets["zh"].add(ch)

for name, chars in sets.items():
    (work / f"{name}.txt").write_text("".join(sorted(chars)), encoding="utf-8")
(work / "game.txt").write_text("".join(sorted(game)), encoding="utf-8")
print(f"characters: {len(files)} content files, {len(game)} distinct in them; "
      + ", ".join(f"{k} {len(v)}" for k, v in sets.items()))
PY

common=(--layout-features= --no-hinting --name-IDs=0,1,2,3,4,5,6,7,13,14
        --drop-tables+=GSUB,GPOS,GDEF,BASE,vhea,vmtx,VORG,gasp,DSIG)

# 2. Latin, Greek, Cyrillic, punctuation and interface symbols.
latin_blocks='U+0020-007E,U+00A0-017F,U+0370-03FF,U+0400-04FF,U+2000-206F,U+20A0-20CF,U+2100-214F'
symbol_blocks='U+2190-21FF,U+2300-23FF,U+25A0-25FF,U+2600-26FF,U+2700-27BF,U+2B00-2BFF'
subset() { "$python" -m fontTools.subset "$@" "${common[@]}"; }
for style in Regular Bold; do
  subset "$noto/NotoSans-$style.ttf" --unicodes="$latin_blocks" \
    --text-file="$work/latin.txt" --output-file="$work/latin-$style.ttf"
  subset "$noto/NotoSansSymbols-$style.ttf" --unicodes="$symbol_blocks" \
    --text-file="$work/latin.txt" --output-file="$work/sym1-$style.ttf"
  # Noto Sans Symbols 2 has no bold.
  subset "$noto/NotoSansSymbols2-Regular.ttf" --unicodes="$symbol_blocks" \
    --text-file="$work/latin.txt" --output-file="$work/sym2-$style.ttf"
done
"$python" - "$work" "$out" <<'PY'
import sys
from fontTools.merge import Merger
from fontTools.ttLib import TTFont
work, out = sys.argv[1], sys.argv[2]
for style in ("Regular", "Bold"):
    # The first font wins where several map a code point, and its name and
    # vertical metrics stay: Noto Sans, then Symbols, then Symbols 2.
    parts = [f"{work}/latin-{style}.ttf", f"{work}/sym1-{style}.ttf", f"{work}/sym2-{style}.ttf"]
    font = Merger().merge(parts)
    # The merger takes the largest vertical metrics of the three (Symbols reaches
    # far above the line) and stamps the current time; keep Noto Sans's, so that
    # the line sits where Noto Sans puts it and reruns give the same bytes.
    latin = TTFont(parts[0])
    for table, fields in (("hhea", ("ascent", "descent", "lineGap")),
                          ("OS/2", ("sTypoAscender", "sTypoDescender", "sTypoLineGap", "usWinAscent", "usWinDescent")),
                          ("head", ("created", "modified"))):
        for field in fields:
            setattr(font[table], field, getattr(latin[table], field))
    font.recalcTimestamp = False
    font.save(f"{out}/NotoSansUI-{style}.ttf")
PY

# 3. CJK: kana, CJK punctuation, full-width forms and the listed characters.
# Indices in the Debian collections: 0 = JP, 2 = SC (checked below).
cjk_blocks='U+3000-30FF,U+31F0-31FF,U+FF00-FFEF'
for style in Regular Bold; do
  subset "$cjk/NotoSansCJK-$style.ttc" --font-number=0 --unicodes="$cjk_blocks" \
    --text-file="$work/ja.txt" --output-file="$out/NotoSansJP-$style.otf"
  subset "$cjk/NotoSansCJK-$style.ttc" --font-number=2 --unicodes="$cjk_blocks" \
    --text-file="$work/zh.txt" --output-file="$out/NotoSansSC-$style.otf"
done

# 4. Check what was written.
"$python" - "$out" "$work/game.txt" <<'PY'
import os, sys
from fontTools.ttLib import TTFont
out, game = sys.argv[1], open(sys.argv[2], encoding="utf-8").read()
expect = {"NotoSansUI-Regular.ttf": "Noto Sans", "NotoSansUI-Bold.ttf": "Noto Sans",
          "NotoSansJP-Regular.otf": "Noto Sans CJK JP", "NotoSansJP-Bold.otf": "Noto Sans CJK JP",
          "NotoSansSC-Regular.otf": "Noto Sans CJK SC", "NotoSansSC-Bold.otf": "Noto Sans CJK SC"}
covered, total, failed = set(), 0, False
for name, family in expect.items():
    path = os.path.join(out, name)
    font = TTFont(path)
    cmap = font.getBestCmap()
    covered |= set(cmap)
    size = os.path.getsize(path)
    total += size
    got = font["name"].getDebugName(1)
    print(f"{name:24} {got:18} {len(cmap):5} code points {font['maxp'].numGlyphs:5} glyphs {size/1024:7.0f} KiB")
    if got != family:
        print(f"  expected family {family!r}: has the collection's order changed?"); failed = True
    if name.endswith(".otf") and size > 1536 * 1024:
        print("  over 1.5 MB"); failed = True
print(f"total {total/1024/1024:.2f} MiB")
if total > 4 * 1024 * 1024:
    print("content/fonts/ is over 4 MiB"); failed = True
missing = sorted({ch for ch in game if ord(ch) not in covered})
if missing:
    print("no shipped font has: " + " ".join(f"U+{ord(c):04X}({c})" for c in missing)); failed = True
sys.exit(1 if failed else 0)
PY
