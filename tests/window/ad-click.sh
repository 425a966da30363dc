#!/usr/bin/env bash
# The house interstitial's call-to-action under a real X click. A claimed prize's +2 has brought the
# counter to 2; the menu's interstitial (the calendar's) opens once loaded, and a click on "¡Juega ya!"
# closes it at once and opens the daily calendar it promotes.
# .ci/run runs it with GAME (the game's command), DISPLAY and OUT (where screenshots and logs go).
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
data=$(mktemp -d)
pid=
trap '[ -n "$pid" ] && kill "$pid" 2>/dev/null; rm -rf "$data"' EXIT
fail() { echo "ad-click: $*" >&2; exit 1; }

now=$(date -u +%Y-%m-%dT%H:%M:%S.0000000+00:00)
printf '{"format":"spotdiff-prefs","version":1,"ints":{"LastReward":1,"ActInterPerdida":2},"texts":{"LastRewardTime":"%s"}}\n' "$now" >"$data/prefs.json"
shot() { xwd -root -silent >"$OUT/$1.xwd" && python3 "$here/../../tools/ci/xwd_png.py" "$OUT/$1.xwd" "$OUT/$1.png" && rm "$OUT/$1.xwd"; }
pref() { python3 -c 'import json,sys; print(json.load(open(sys.argv[1])).get("ints", {}).get(sys.argv[2], "missing"))' "$data/prefs.json" "$1"; }
# The colour at a point of a screenshot, as rrggbb.
colour() {
  python3 - "$OUT/$1.png" "$2" "$3" <<'PY'
import sys, zlib, struct
data = open(sys.argv[1], "rb").read()
w, h, depth, kind = struct.unpack(">IIBB", data[16:26])
idat, i = b"", 8
while i < len(data):
    n, tag = struct.unpack(">I4s", data[i:i + 8]); idat += data[i + 8:i + 8 + n] if tag == b"IDAT" else b""; i += 12 + n
raw, bpp = zlib.decompress(idat), (3 if kind == 2 else 4)
stride, rows, prev = w * bpp, [], bytearray(w * bpp)
for y in range(h):
    f, line = raw[y * (stride + 1)], bytearray(raw[y * (stride + 1) + 1:(y + 1) * (stride + 1)])
    for x in range(stride):
        a = line[x - bpp] if x >= bpp else 0; b = prev[x]; c = prev[x - bpp] if x >= bpp else 0
        p = a + b - c; pr = a if abs(p - a) <= abs(p - b) and abs(p - a) <= abs(p - c) else (b if abs(p - b) <= abs(p - c) else c)
        line[x] = (line[x] + (0, a, b, (a + b) // 2, pr)[f]) & 255
    rows.append(line); prev = line
x, y = int(sys.argv[2]), int(sys.argv[3])
print("%02x%02x%02x" % tuple(rows[y][x * bpp:x * bpp + 3]))
PY
}

$GAME --ads load=0.5,fill=1 --data-dir "$data" --log "$OUT/ad-click.log" >"$OUT/ad-click.out" 2>&1 &
pid=$!
win=
for _ in $(seq 100); do
  win=$(xdotool search --pid "$pid" --classname '^spotdiff$' 2>/dev/null | head -n 1 || true)
  [ -n "$win" ] && xwininfo -id "$win" | grep -q 'IsViewable' && break
  sleep 0.1
done
[ -n "$win" ] || fail "no window"
sleep 2
shot ad-click-interstitial
[ "$(pref ActInterPerdida)" = 0 ] || fail "no interstitial was shown (ActInterPerdida is $(pref ActInterPerdida))"
# the advertisement's pink, right of the tiles
[ "$(colour ad-click-interstitial 1100 520)" = ff5d8f ] || fail "no interstitial on screen"
# "¡Juega ya!", in window pixels from the top-left
xdotool mousemove --window "$win" 640 588 click 1
sleep 0.7
shot ad-click-calendar
# the calendar's white card is where the advertisement's pink was
[ "$(colour ad-click-calendar 1100 520)" = ffffff ] || fail "the call-to-action did not open the calendar ($(colour ad-click-calendar 1100 520) at 1100,520)"
kill -TERM "$pid"; wait "$pid" || true; pid=
echo "ad-click ok"
