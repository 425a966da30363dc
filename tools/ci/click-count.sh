#!/usr/bin/env bash
# Plays real X input into the game's window on the test screen and counts what the game took, from its
# log ("Pulsar N" for each press of the button, by click or by Space). Prints one line per kind of input:
#   clicks hold=0ms: 100/100
# Usage: tools/ci/click-count.sh DISPLAY [N] [HOLDS...]   (HOLDS in milliseconds; default 0 5 10)
# SPOTDIFF_GAME=COMMAND plays another build of the game (the Native AOT release's bin/spotdiff, or
# "/usr/lib/wine/wine64 SpotDiff.exe", the Windows one under Wine; split at spaces).
set -uo pipefail
cd "$(dirname "$0")/../.."
display=$1; n=${2:-100}; shift $(( $# > 1 ? 2 : 1 )); holds=("$@"); [ ${#holds[@]} -gt 0 ] || holds=(0 5 10)
if [ -n "${SPOTDIFF_GAME:-}" ]; then read -r -a game <<<"$SPOTDIFF_GAME"; else game=(dotnet src/SpotDiff.Desktop/bin/Release/net10.0/SpotDiff.dll); fi
work=$(mktemp -d)
own_x=
if [ ! -e "/tmp/.X11-unix/X${display#:}" ]; then
  Xvfb "$display" -screen 0 1280x720x24 -nolisten tcp >"$work/xvfb.log" 2>&1 &
  own_x=$!
  for _ in $(seq 50); do [ -e "/tmp/.X11-unix/X${display#:}" ] && break; sleep 0.1; done
fi
export DISPLAY=$display
DISPLAY=$display "${game[@]}" --screen Test --data-dir "$work/data" --log "$work/game.log" >"$work/game.out" 2>&1 &
pid=$!
cleanup() { kill $pid 2>/dev/null; wait $pid 2>/dev/null; [ -n "$own_x" ] && kill $own_x 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT
win=
for _ in $(seq 100); do
  win=$(xdotool search --sync --onlyvisible --pid $pid --name "^SpotDiff$" 2>/dev/null | head -n 1) && [ -n "$win" ] && grep -q "first screen drawn" "$work/game.log" 2>/dev/null && break
  sleep 0.1
done
[ -n "$win" ] || { echo "no window"; cat "$work/game.out"; exit 1; }
sleep 0.5
count() { grep -c '^Pulsar ' "$work/game.log"; }
# The button's middle, at canvas pixel 880,520 from the top-left, wherever the window's size puts it.
source tools/ci/canvas.bash
read -r x y < <(canvas_point "$win" 880 520)
xdotool mousemove --window "$win" "$x" "$y"
sleep 0.3
status=0
run() { # NAME EXPECTED XDOTOOL-COMMANDS...
  local name=$1 want=$2; shift 2
  local before; before=$(count)
  xdotool "$@"
  sleep 0.5
  local got=$(( $(count) - before ))
  echo "$name: $got/$want"
  [ "$got" -eq "$want" ] || status=1
}
for hold in "${holds[@]}"; do
  cmds=()
  for _ in $(seq "$n"); do
    cmds+=(mousedown 1)
    [ "$hold" -gt 0 ] && cmds+=(sleep "$(printf '0.%03d' "$hold")")
    cmds+=(mouseup 1 sleep 0.06)
  done
  run "clicks hold=${hold}ms" "$n" "${cmds[@]}"
done
cmds=()
for _ in $(seq "$n"); do cmds+=(mousedown 1 mouseup 1 mousedown 1 mouseup 1 sleep 0.06); done
run "double clicks (taps)" $((2 * n)) "${cmds[@]}"
cmds=()
for _ in $(seq "$n"); do cmds+=(keydown space keyup space sleep 0.06); done
run "key taps hold=0ms" "$n" "${cmds[@]}"
exit $status
