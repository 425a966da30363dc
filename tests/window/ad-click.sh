#!/usr/bin/env bash
# The house interstitial's call-to-action under a real X click. A claimed prize's +2 has brought the
# counter to 2; the menu's interstitial (the calendar's) opens once loaded, and a click on "¡Juega ya!"
# closes it at once and opens the daily calendar it promotes.
# .ci/run runs it with GAME (the game's command), DISPLAY and OUT (where screenshots and logs go).
set -euo pipefail
NAME=ad-click
INTS='"ActInterPerdida":2'
source "$(dirname "$0")/x-session.bash"

# the advertisement loads in half a second; the window is given two
SETTLE=2 start menu --ads load=0.5,fill=1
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
stop
echo "ad-click ok"
