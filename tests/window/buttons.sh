#!/usr/bin/env bash
# Buttons that answer the pointer and the keyboard, through real X input: the hovered button is drawn
# lighter, the pressed one darker, the pointer is a hand over buttons and pictures (read through XFixes); a press dragged off a button and released elsewhere presses nothing;
# Tab shows the focus ring and Enter presses the focused button. In a level the wheel zooms the
# pictures (the indicator shows the zoom) and Ctrl+0 goes back to the lowest zoom.
# .ci/run runs it with GAME, DISPLAY and OUT.
set -euo pipefail
NAME=buttons
source "$(dirname "$0")/x-session.bash"
# The window fills the 1280x720 screen from its top-left corner, so screen pixels are canvas pixels.
jugar="400 320 480 160"
start menu --ads fill=0
xdotool mousemove 5 712
sleep 0.4
shot buttons-base
arrow=$(python3 "$here/../../tools/ci/cursor.py")
xdotool mousemove 640 400
sleep 0.4
shot buttons-hover
hand=$(python3 "$here/../../tools/ci/cursor.py")
[ "$hand" != "$arrow" ] || fail "the pointer keeps its shape over a button ($hand)"
read -r share light < <(changed buttons-base buttons-hover $jugar)
at_least "$share" 0.2 && at_least "$light" 3 || fail "the hovered button is not drawn lighter ($share changed, brightness $light)"
xdotool mousedown 1
sleep 0.4
shot buttons-pressed
read -r share light < <(changed buttons-base buttons-pressed $jugar)
at_least "$share" 0.2 && at_most "$light" -5 || fail "the pressed button is not drawn darker ($share changed, brightness $light)"
xdotool mousemove 5 712
sleep 0.3
xdotool mouseup 1
sleep 0.5
shot buttons-released-off
read -r share _ < <(changed buttons-base buttons-released-off)
at_most "$share" 0.01 || fail "a press released off the button pressed it ($share of the screen changed)"
xdotool key Tab
sleep 0.2
xdotool key Tab
sleep 0.4
shot buttons-focus
read -r share _ < <(changed buttons-base buttons-focus 390 310 500 180)
at_least "$share" 0.02 || fail "no focus ring round Play ($share changed)"
xdotool key Return
sleep 0.6
shot buttons-enter
read -r share _ < <(changed buttons-base buttons-enter)
at_least "$share" 0.2 || fail "Enter did not press the focused button ($share of the screen changed)"
stop

# the level's original picture spans 25..625 x 165..615 on the screen; the indicator stands under the zoom buttons
picture="25 165 600 450"
indicator="1146 86 114 40"
start level --ads fill=0 --screen Level001
xdotool mousemove 175 265
sleep 0.4
shot buttons-level
# the pictures take taps: the hand there too
[ "$(python3 "$here/../../tools/ci/cursor.py")" = "$hand" ] || fail "no hand over the picture"
xdotool click 4
sleep 0.1
xdotool click 4
sleep 0.6
shot buttons-wheel
read -r share _ < <(changed buttons-level buttons-wheel $picture)
at_least "$share" 0.3 || fail "the wheel did not zoom the picture ($share changed)"
read -r share _ < <(changed buttons-level buttons-wheel $indicator)
at_least "$share" 0.3 || fail "no zoom indicator ($share changed)"
xdotool keydown ctrl
sleep 0.1
xdotool key 0
sleep 0.1
xdotool keyup ctrl
sleep 1.6
shot buttons-zoom-reset
read -r share _ < <(changed buttons-level buttons-zoom-reset $picture)
at_most "$share" 0.05 || fail "Ctrl+0 did not go back to the lowest zoom ($share of the picture differs)"
stop
echo "buttons ok"
