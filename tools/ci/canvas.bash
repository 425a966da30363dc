# Sourced by the scripts that click the game's window by canvas pixels.
# canvas_point WINDOW X Y prints the pixel of the window (from its inside's top-left corner, as
# `xdotool mousemove --window` takes it) that shows canvas pixel X,Y (from the canvas's top-left corner):
# the game scales its 1280x720 canvas to fit the window and centres it, so this holds at any window size.
canvas_point() {
  local WIDTH HEIGHT
  eval "$(xdotool getwindowgeometry --shell "$1" | grep -E '^(WIDTH|HEIGHT)=[0-9]+$')"
  awk -v w="$WIDTH" -v h="$HEIGHT" -v x="$2" -v y="$3" 'BEGIN {
    s = w / 1280; if (h / 720 < s) s = h / 720
    printf "%d %d\n", (w - 1280 * s) / 2 + x * s, (h - 720 * s) / 2 + y * s }'
}
