#!/usr/bin/env bash
# The rating prompt under real X clicks. It comes up as the menu appears, once three levels are done;
# a double click where Play is lands on the prompt's card, not on one of its buttons, so nothing is
# answered and no coins are paid; a click on "No volver a preguntar" then answers it for good.
# .ci/run runs it with GAME (the game's command), DISPLAY and OUT (where screenshots and logs go).
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
data=$(mktemp -d)
pid=
trap '[ -n "$pid" ] && kill "$pid" 2>/dev/null; rm -rf "$data"' EXIT
fail() { echo "rating-click: $*" >&2; exit 1; }

# three levels done, a reward taken a minute ago (the calendar stays shut), no advertisements
now=$(date -u +%Y-%m-%dT%H:%M:%S.0000000+00:00)
printf '{"format":"spotdiff-prefs","version":1,"ints":{"LastReward":1,"NivelesCompletados":3},"texts":{"LastRewardTime":"%s"}}\n' "$now" >"$data/prefs.json"
shot() { xwd -root -silent >"$OUT/$1.xwd" && python3 "$here/../../tools/ci/xwd_png.py" "$OUT/$1.xwd" "$OUT/$1.png" && rm "$OUT/$1.xwd"; }
pref() { python3 -c 'import json,sys; print(json.load(open(sys.argv[1])).get("ints", {}).get(sys.argv[2], "missing"))' "$data/prefs.json" "$1"; }

$GAME --ads fill=0 --data-dir "$data" --log "$OUT/rating-click.log" >"$OUT/rating-click.out" 2>&1 &
pid=$!
win=
for _ in $(seq 100); do
  win=$(xdotool search --pid "$pid" --classname '^spotdiff$' 2>/dev/null | head -n 1 || true)
  [ -n "$win" ] && grep -q "Muestra la Calificacion" "$OUT/rating-click.log" 2>/dev/null && break
  sleep 0.05
done
[ -n "$win" ] || fail "no window"
# Play's middle, in window pixels from the top-left: a player's double click as the prompt comes up
xdotool mousemove --window "$win" 640 400 click --repeat 2 --delay 80 1
sleep 1
shot rating-click-prompt
[ "$(pref Calificacion)" = missing ] || fail "a click where Play is answered the prompt"
[ "$(pref Monedas)" = missing ] || fail "a click where Play paid the rating's coins"
# "No volver a preguntar", on the prompt's right
xdotool mousemove --window "$win" 975 268 click 1
sleep 0.5
shot rating-click-answered
[ "$(pref Calificacion)" = 1 ] || fail "the never-again button did not answer the prompt"
[ "$(pref Monedas)" = missing ] || fail "never again paid coins"
kill -TERM "$pid"; wait "$pid" || true; pid=
echo "rating-click ok"
