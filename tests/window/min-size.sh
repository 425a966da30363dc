#!/usr/bin/env bash
# The window does not stay smaller than 640x360, where the texts still read: a resize to 100x60 through X
# (no window manager here keeps the size limits) comes back to the smallest size allowed.
# .ci/run runs it with GAME (the game's command), DISPLAY and OUT (where screenshots and logs go).
set -euo pipefail
NAME=min-size
source "$(dirname "$0")/x-session.bash"
start 1 --ads fill=0
xdotool windowsize "$win" 100 60
sleep 1
size=$(geometry | cut -d+ -f1)
[ "$size" = "640x360" ] || fail "the window is $size after a resize to 100x60, expected 640x360"
shot min-size
stop
