#!/usr/bin/env bash
# Fullscreen through real X key events: F11 and Alt+Enter toggle it, the window's size and place are read
# back through X, the choice and the windowed place survive a restart, and a place on no monitor is
# brought back onto the screen. Alt+Enter must not reach the menu as Enter (which would open the levels).
# .ci/run runs it with GAME (the game's command), DISPLAY and OUT (where screenshots and logs go).
set -euo pipefail
NAME=fullscreen
source "$(dirname "$0")/x-session.bash"
place() { printf '{"fullscreen":%s,"x":%d,"y":%d,"width":%d,"height":%d}\n' "$@" >"$data/window.json"; }
expect_geometry() { local g; g=$(geometry); [ "$g" = "$1" ] || fail "$2: window is $g, expected $1"; }
screen=$(xwininfo -root | awk '/Width:/{w=$2} /Height:/{h=$2} END{print w "x" h "+0+0"}')

# no ads: the menu's video offer stays as it is, so two pictures of the menu compare
place false 100 80 800 450
start 1 --ads fill=0
expect_geometry "800x450+100+80" "the saved place"
# the pointer off the window's buttons, so that no hover look differs between the pictures compared
xdotool mousemove 0 0
sleep 0.3
shot fullscreen-windowed
xdotool key F11
sleep 1
expect_geometry "$screen" "after F11"
shot fullscreen-on
grep -q '"fullscreen": true' "$data/window.json" || fail "the choice was not kept"
stop

start 2 --ads fill=0
expect_geometry "$screen" "fullscreen after a restart"
# Alt held across frames, as a player's hand does
xdotool keydown alt
sleep 0.1
xdotool key Return
sleep 0.1
xdotool keyup alt
sleep 1
expect_geometry "800x450+100+80" "after Alt+Enter"
xdotool mousemove 0 0
sleep 0.3
shot fullscreen-off
stop
grep -q '"fullscreen": false' "$data/window.json" || fail "windowed was not kept"
# the menu still shows: the same picture as before fullscreen, not the level list that Enter opens
read -r share _ < <(changed fullscreen-windowed fullscreen-off)
at_most "$share" 0.02 || fail "Alt+Enter reached the game ($share of the screen changed)"

# a place on a monitor that is gone: back inside the screen, at the saved size
place false 5000 3000 800 450
start 3 --ads fill=0
g=$(geometry)
read -r gw gh gx gy < <(echo "$g" | tr 'x+' '  ')
sw=${screen%%x*}; sh=${screen#*x}; sh=${sh%%+*}
[ $((gx + gw)) -le "$sw" ] && [ $((gy + gh)) -le "$sh" ] && [ "$gw" = 800 ] || fail "a place off the screen came back as $g"
stop
echo "fullscreen ok"
