#!/usr/bin/env bash
# Own levels of any number open and retry to themselves: a save with own levels 1 and 201 (a level file
# and two plain pictures each, its five differences in the lower right), each opened from "Mis fotos",
# lost with three misses, its differences shown, and Retry pressed on the reveal and on the loss panel;
# each Retry plays the same level again.
# .ci/run runs it with GAME, DISPLAY and OUT.
set -euo pipefail
NAME=own-level-numbers
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
fail() { echo "$NAME: $*" >&2; exit 1; }

areas="750,650 900,650 1050,650 825,800 975,800"
for n in 001 201; do
  folder=$data/mine/$n
  mkdir -p "$folder"
  convert -size 1200x900 xc:'rgb(90,140,200)' "$folder/original.png"
  convert -size 320x240 xc:'rgb(90,140,200)' "$folder/preview.png"
  draw=() differences=
  for a in $areas; do
    x=${a%,*} y=${a#*,}
    draw+=(-draw "circle $x,$y $((x + 50)),$y")
    differences+="${differences:+,}{\"kind\":\"removed\",\"shape\":\"circle\",\"x\":$x,\"y\":$y,\"r\":60}"
  done
  convert "$folder/original.png" -fill 'rgb(240,200,40)' "${draw[@]}" "$folder/edited.png"
  printf '{"number":%d,"width":1200,"height":900,"source":{"kind":"file","original":"original.png","edited":"edited.png"},"differences":[%s]}\n' \
    "$((10#$n))" "$differences" >"$folder/level.json"
done

# play SLOT SCREEN: opens the level in that slot of the page, loses it, retries from the reveal and from the loss panel
play() {
  cat <<SCRIPT
press Menu.Jugar
press MisFotos.Abrir
press MisFotos.Jugar$1
wait 0.5
expect screen $2
tap 400 185
tap 1225 195
tap 300 265
wait 0.6
expect shown Perdido
press Juego.VerDiferencias
wait 0.5
expect shown Revelado
screenshot $OUT/$NAME-$2-revealed.png
press ReveladoReintentar
wait 0.5
expect screen $2
expect hidden Revelado
tap 400 185
tap 1225 195
tap 300 265
wait 0.6
expect shown Perdido
press Reintentar
wait 0.5
expect screen $2
expect hidden Perdido
screenshot $OUT/$NAME-$2-retried.png
tap 400 185
tap 1225 195
tap 300 265
wait 0.6
press PerdidoMenu
wait 0.3
expect screen Menu
SCRIPT
}
script=$data/play.script
{
  echo 'pref LastRewardTime "2026-12-23T09:00:00.0000000+01:00"'
  echo 'pref LastReward 1'
  echo 'expect screen Menu'
  # newest first: 201 in the first slot, 1 in the second
  play 1 Mio201
  play 2 Mio001
} >"$script"
# shellcheck disable=SC2086
$GAME --clock 2026-12-23T10:00:00+01:00 --ads fill=0 --data-dir "$data" --log "$OUT/$NAME.log" --script "$script" >"$OUT/$NAME.out" 2>&1 \
  || fail "$(grep -v '^ALSA lib' "$OUT/$NAME.out" | tail -n 3)"
for shot in Mio201-revealed Mio201-retried Mio001-revealed Mio001-retried; do
  [ -s "$OUT/$NAME-$shot.png" ] || fail "no screenshot $shot"
done
echo "$NAME ok"
