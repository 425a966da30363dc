#!/usr/bin/env bash
# Fullscreen through real X key events: F11 and Alt+Enter toggle it, the window's size and place are read
# back through X, the choice and the windowed place survive a restart, and a place on no monitor is
# brought back onto the screen. Alt+Enter must not reach the menu as Enter (which would open the levels).
# .ci/run runs it with GAME (the game's command), DISPLAY and OUT (where screenshots and logs go).
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
data=$(mktemp -d)
pid=
trap '[ -n "$pid" ] && kill "$pid" 2>/dev/null; rm -rf "$data"' EXIT
fail() { echo "fullscreen: $*" >&2; exit 1; }

# a reward taken a minute ago: the daily calendar does not open over the menu
now=$(date -u +%Y-%m-%dT%H:%M:%S.0000000+00:00)
printf '{"format":"spotdiff-prefs","version":1,"ints":{"LastReward":1},"texts":{"LastRewardTime":"%s"}}\n' "$now" >"$data/prefs.json"
place() { printf '{"fullscreen":%s,"x":%d,"y":%d,"width":%d,"height":%d}\n' "$@" >"$data/window.json"; }

start() {
  # no advertisements: the video offer, coming in after its load time, would change the picture compared below
  $GAME --ads fill=0 --data-dir "$data" --log "$OUT/fullscreen-$1.log" >"$OUT/fullscreen-$1.out" 2>&1 &
  pid=$!
  win=
  for _ in $(seq 100); do
    win=$(xdotool search --pid "$pid" --classname '^spotdiff$' 2>/dev/null | head -n 1 || true)
    [ -n "$win" ] && xwininfo -id "$win" | grep -q 'IsViewable' && break
    sleep 0.1
  done
  [ -n "$win" ] || fail "no window"
  sleep 1.5
  # keys go where the pointer is (no window manager gives focus here)
  xdotool mousemove --window "$win" 20 20
  xdotool windowfocus "$win" 2>/dev/null || true
}
stop() { kill -TERM "$pid"; wait "$pid" || true; pid=; }
geometry() {
  xwininfo -id "$win" | awk '/Absolute upper-left X/{x=$4} /Absolute upper-left Y/{y=$4} /Width:/{w=$2} /Height:/{h=$2} END{print w "x" h "+" x "+" y}'
}
expect_geometry() { local g; g=$(geometry); [ "$g" = "$1" ] || fail "$2: window is $g, expected $1"; }
shot() { xwd -root -silent >"$OUT/$1.xwd" && python3 "$here/../../tools/ci/xwd_png.py" "$OUT/$1.xwd" "$OUT/$1.png" && rm "$OUT/$1.xwd"; }
screen=$(xwininfo -root | awk '/Width:/{w=$2} /Height:/{h=$2} END{print w "x" h "+0+0"}')

place false 100 80 800 450
start 1
expect_geometry "800x450+100+80" "the saved place"
shot fullscreen-windowed
xdotool key F11
sleep 1
expect_geometry "$screen" "after F11"
shot fullscreen-on
grep -q '"fullscreen": true' "$data/window.json" || fail "the choice was not kept"
stop

start 2
expect_geometry "$screen" "fullscreen after a restart"
xdotool key alt+Return
sleep 1
expect_geometry "800x450+100+80" "after Alt+Enter"
shot fullscreen-off
stop
grep -q '"fullscreen": false' "$data/window.json" || fail "windowed was not kept"
# the menu still shows: the same picture as before fullscreen, not the level list that Enter opens
python3 - "$OUT/fullscreen-windowed.png" "$OUT/fullscreen-off.png" <<'PY' || fail "Alt+Enter reached the game"
import sys, zlib, struct
def pixels(path):
    data = open(path, "rb").read()
    w, h = struct.unpack(">II", data[16:24])
    idat, i = b"", 8
    while i < len(data):
        n, kind = struct.unpack(">I4s", data[i:i + 8]); idat += data[i + 8:i + 8 + n] if kind == b"IDAT" else b""; i += 12 + n
    return w, zlib.decompress(idat)
(w, a), (_, b) = pixels(sys.argv[1]), pixels(sys.argv[2])
differ = sum(1 for k in range(0, len(a), 3 * 7) if a[k:k + 3] != b[k:k + 3])
sys.exit(0 if differ < len(a) / (3 * 7) * 0.02 else 1)
PY

# a place on a monitor that is gone: back inside the screen, at the saved size
place false 5000 3000 800 450
start 3
g=$(geometry)
read -r gw gh gx gy < <(echo "$g" | tr 'x+' '  ')
sw=${screen%%x*}; sh=${screen#*x}; sh=${sh%%+*}
[ $((gx + gw)) -le "$sw" ] && [ $((gy + gh)) -le "$sh" ] && [ "$gw" = 800 ] || fail "a place off the screen came back as $g"
stop
echo "fullscreen ok"
