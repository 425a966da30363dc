#!/usr/bin/env bash
# Own levels of any number open and retry to themselves: a save with own levels 1 and 201 (a level file
# and two plain pictures each, its five differences in the lower right), each opened from "Mis fotos",
# lost with three misses, its differences shown, and Retry pressed on the reveal and on the loss panel;
# each Retry plays the same level again.
# .ci/run runs it with GAME, DISPLAY and OUT.
set -euo pipefail
NAME=own-level-numbers
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
fail() { echo "$NAME: $*" >&2; exit 1; }

python3 - "$data" <<'PY'
import json, os, struct, sys, zlib
def png(path, width, height, circles):
    rows = []
    for y in range(height):
        row = bytearray(b"\x5a\x8c\xc8" * width)
        for cx, cy in circles:
            if abs(y - cy) < 50:
                half = int((50 * 50 - (y - cy) ** 2) ** 0.5)
                row[3 * (cx - half):3 * (cx + half)] = b"\xf0\xc8\x28" * (2 * half)
        rows.append(b"\x00" + bytes(row))
    def chunk(kind, body):
        return struct.pack(">I", len(body)) + kind + body + struct.pack(">I", zlib.crc32(kind + body))
    with open(path, "wb") as f:
        f.write(b"\x89PNG\r\n\x1a\n" + chunk(b"IHDR", struct.pack(">IIBBBBB", width, height, 8, 2, 0, 0, 0))
                + chunk(b"IDAT", zlib.compress(b"".join(rows))) + chunk(b"IEND", b""))
areas = [(750, 650), (900, 650), (1050, 650), (825, 800), (975, 800)]
for n in (1, 201):
    folder = os.path.join(sys.argv[1], "mine", "%03d" % n)
    os.makedirs(folder)
    png(os.path.join(folder, "original.png"), 1200, 900, [])
    png(os.path.join(folder, "edited.png"), 1200, 900, areas)
    png(os.path.join(folder, "preview.png"), 320, 240, [])
    level = {"number": n, "width": 1200, "height": 900,
             "source": {"kind": "file", "original": "original.png", "edited": "edited.png"},
             "differences": [{"kind": "removed", "shape": "circle", "x": x, "y": y, "r": 60} for x, y in areas]}
    with open(os.path.join(folder, "level.json"), "w") as f:
        json.dump(level, f)
PY

# play SLOT SCREEN: opens the level in that slot of the page, loses it, retries from the reveal and from the loss panel
play() {
  cat <<SCRIPT
press Menu.Jugar
press OwnLevelsPage.Open
press OwnLevelsPage.Play$1
wait 0.5
expect screen $2
tap 400 185
tap 1225 195
tap 300 265
wait 0.6
expect shown Perdido
press Juego.VerDiferencias
wait 0.5
expect shown Revelado
screenshot $OUT/$NAME-$2-revealed.png
press ReveladoReintentar
wait 0.5
expect screen $2
expect hidden Revelado
tap 400 185
tap 1225 195
tap 300 265
wait 0.6
expect shown Perdido
press Reintentar
wait 0.5
expect screen $2
expect hidden Perdido
screenshot $OUT/$NAME-$2-retried.png
tap 400 185
tap 1225 195
tap 300 265
wait 0.6
press PerdidoMenu
wait 0.3
expect screen Menu
SCRIPT
}
script=$data/play.script
{
  echo 'pref LastRewardTime "2026-12-23T09:00:00.0000000+01:00"'
  echo 'pref LastReward 1'
  echo 'expect screen Menu'
  # newest first: 201 in the first slot, 1 in the second
  play 1 Mio201
  play 2 Mio001
} >"$script"
# shellcheck disable=SC2086
$GAME --clock 2026-12-23T10:00:00+01:00 --ads fill=0 --data-dir "$data" --log "$OUT/$NAME.log" --script "$script" >"$OUT/$NAME.out" 2>&1 \
  || fail "$(grep -v '^ALSA lib' "$OUT/$NAME.out" | tail -n 3)"
for shot in Mio201-revealed Mio201-retried Mio001-revealed Mio001-retried; do
  [ -s "$OUT/$NAME-$shot.png" ] || fail "no screenshot $shot"
done
echo "$NAME ok"
