#!/usr/bin/env bash
# The level makers are a program apart: the game's process never maps OpenCV's native library, neither
# before a photo is dropped nor while it is made into a level nor after; the maker, a child of the game,
# maps it while it makes the level.
# .ci/run runs it with GAME, DISPLAY and OUT.
set -euo pipefail
NAME=maker-apart
source "$(dirname "$0")/x-session.bash"
cat >"$data/drop.script" <<'SCRIPT'
press Menu.Jugar
press OwnLevelsPage.Open
wait 2
# level 5's untouched picture, written by .ci/run (tools/LevelTool picture 5)
drop out/photos/garden.png
wait-shown Foto1 120
wait 1
quit
SCRIPT
# maps PID: how many of the process's mappings are OpenCV's library (0 for a process that is gone)
maps() { local n; n=$(grep -c libOpenCvSharpExtern "/proc/$1/maps" 2>/dev/null) || true; echo "${n:-0}"; }
SETTLE=0 start 1 --ads fill=0 --script "$data/drop.script"
[ "$(maps "$pid")" = 0 ] || fail "the game maps OpenCV before a photo is dropped"
maker=
while kill -0 "$pid" 2>/dev/null; do
  [ "$(maps "$pid")" = 0 ] || fail "the game maps OpenCV"
  for child in $(pgrep -P "$pid" || true); do
    [ "$(maps "$child")" = 0 ] || maker=$child
  done
  sleep 0.02
done
status=0
wait "$pid" || status=$?
pid=
[ "$status" = 0 ] || fail "the game's script ended with status $status: $(tail -n 2 "$OUT/$NAME-1.out")"
[ -n "$maker" ] || fail "no maker process of the game's mapped OpenCV while the level was made"
echo "$NAME: the game never mapped OpenCV; its maker $maker did"
