#!/usr/bin/env bash
# The rating prompt under real X clicks. It comes up as the menu appears, once three levels are done;
# a double click where Play is lands on the prompt's card, not on one of its buttons, so nothing is
# answered and no coins are paid; a click on "No volver a preguntar" then answers it for good.
# .ci/run runs it with GAME (the game's command), DISPLAY and OUT (where screenshots and logs go).
set -euo pipefail
NAME=rating-click
# three levels done (the calendar stays shut), no advertisements
INTS='"NivelesCompletados":3'
source "$(dirname "$0")/x-session.bash"

# no time to settle: the click comes as the prompt does
SETTLE=0 start menu --ads fill=0
for _ in $(seq 100); do
  grep -q "Muestra la Calificacion" "$OUT/$NAME-menu.log" 2>/dev/null && break
  sleep 0.05
done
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
stop
echo "rating-click ok"
