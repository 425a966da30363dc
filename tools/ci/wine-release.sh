#!/usr/bin/env bash
# The Windows release as a player on Windows gets it, under Wine on an X display: the zip unpacked into a
# fresh folder and a fresh Wine prefix (no .NET there), then
#   the game's icon in SpotDiff.exe (tools/ci/pe_icons.py);
#   --version, --help, a headless script, and the first language taken from the Windows display language;
#   the window scripts of tests/window/ (menu, level, win, settings, languages), their screenshots compared
#   with the Linux build's (tools/perf/compare_shots.py);
#   100 real X clicks at 0 ms hold counted (tools/ci/click-count.sh);
#   level 1 played through the menu by real X clicks, the save found under the Wine user's AppData, the
#   game killed, and started again with the progress kept; a second copy on that save refused meanwhile.
# Prints one line "ok: …" or "FAIL: …" per check (.ci/run counts them); status 1 when any failed.
# Usage: tools/ci/wine-release.sh ZIP DISPLAY LINUX_SHOTS_DIR OUT_DIR   (SPOTDIFF_WINE: the wine program)
set -uo pipefail
cd "$(dirname "$0")/../.."
root=$(pwd)
zip=$1; display=$2; linux_shots=$3; out=$(mkdir -p "$4" && cd "$4" && pwd)
wine=${SPOTDIFF_WINE:-/usr/lib/wine/wine64}
export DISPLAY=$display WINEPREFIX=$out/prefix WINEDEBUG=-all
# Wine takes the Windows display language from the locale, and a "C" locale is English there: the game runs
# in one it has no language for, so that the scripts find the game's own first-start language.
game_locale=nl_NL.UTF-8
failed=0
ok() { echo "ok: $* (wine)"; }
fail() { echo "FAIL: $* (wine)"; failed=$((failed + 1)); }

rm -rf "${out:?}"/* && mkdir -p "$out/game" "$out/run"
python3 -c 'import sys, zipfile; zipfile.ZipFile(sys.argv[1]).extractall(sys.argv[2])' "$zip" "$out/game" || { fail "the zip does not unpack"; exit 1; }
game=$(find "$out/game" -maxdepth 2 -name SpotDiff.exe | head -n 1)
[ -n "$game" ] || { fail "no SpotDiff.exe in the zip"; exit 1; }
# The prefix is made once, before anything is timed or waited for.
"$wine" wineboot --init >"$out/wineboot.log" 2>&1
appdata=$(find "$WINEPREFIX/drive_c/users" -maxdepth 3 -path '*/AppData/Roaming' ! -path '*/Public/*' | head -n 1)
[ -n "$appdata" ] || { fail "the Wine prefix has no user AppData folder"; exit 1; }
save=$appdata/SpotDiff

# The program carries the game's icon, at the sizes tools/IconTool paints (GameIcon.Sizes), for Explorer.
icon=$(python3 tools/ci/pe_icons.py "$game" 2>&1)
if [ "$icon" = "16 png 24 png 32 png 48 png 64 png 128 png 256 png" ]; then ok "SpotDiff.exe carries the game's icon"; else fail "SpotDiff.exe's icon: ${icon:-none}"; fi

version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -n 1)
if [ "$("$wine" "$game" --version 2>/dev/null | tr -d '\r')" = "SpotDiff $version" ]; then ok "--version"; else fail "--version"; fi
if "$wine" "$game" --help 2>/dev/null | grep -q '^usage: SpotDiff'; then ok "--help"; else fail "--help"; fi
if (cd "$out/run" && LC_ALL=$game_locale "$wine" "$game" --headless --clock 2026-12-23T10:00:00+01:00 --ads fill=0 --data-dir "$out/headless" \
    --script "$root/tests/window/menu-to-level.script" >"$out/headless.out" 2>&1); then ok "headless script"; else fail "headless script"; tail -n 3 "$out/headless.out"; fi

echo 'expect text Subtitulo Trouve les 5 différences !' >"$out/french.script"
if (cd "$out/run" && LC_ALL=fr_FR.UTF-8 "$wine" "$game" --headless --data-dir "$out/french" --script "$out/french.script" >"$out/french.out" 2>&1); then
  ok "the first language from the Windows display language"
else
  fail "the first language from the Windows display language"; tail -n 2 "$out/french.out"
fi

# The window scripts write their screenshots under out/window of the folder they run in.
for name in menu level menu-to-level settings languages; do
  script=$root/tests/window/$name.script
  read -r -a extra < <(sed -n '1s/^#! *//p' "$script")
  if (cd "$out/run" && LC_ALL=$game_locale timeout 300 "$wine" "$game" "${extra[@]}" --script "$script" --data-dir "$out/data-$name" \
      --cache-dir "$out/cache" --log "$out/$name.log" >"$out/$name.out" 2>&1); then
    ok "window script $name"
  else
    fail "window script $name"; grep -v '^ALSA lib' "$out/$name.out" | tail -n 5
  fi
done
# The window fits the screen with its frame: on a screen smaller than the canvas with a frame round it
# (1280x720) its screenshots are the canvas scaled down, which compare_shots.py compares square by square.
# Left out: the menu's line offering a drop, which the Windows build does not show (it makes no levels
# from the player's pictures).
if python3 tools/perf/compare_shots.py "$linux_shots" "$out/run/out/window" --leave 140 655 1000 46 \
    >"$out/compare.out" 2>&1; then
  ok "screenshots as the Linux build's ($(grep -c . "$out/compare.out") compared)"
else
  fail "screenshots differ from the Linux build's"; head -n 5 "$out/compare.out"
fi

if SPOTDIFF_GAME="env LC_ALL=$game_locale $wine $game" tools/ci/click-count.sh "$display" 100 0 >"$out/click-count.out" 2>&1; then
  ok "window clicks ($(head -n 1 "$out/click-count.out"))"
else
  fail "window clicks"; cat "$out/click-count.out"
fi

# --- a level by real clicks, saved where Windows keeps a user's settings, kept through a kill ---
# The clicks are at canvas pixels, found in the window as the game fits the canvas into it (tools/ci/canvas.bash).
# A prize claimed a minute ago: the daily calendar does not open over the menu.
mkdir -p "$save"
printf '{"format":"spotdiff-prefs","version":1,"ints":{"LastReward":1},"texts":{"LastRewardTime":"%s"}}\n' \
  "$(date -u +%Y-%m-%dT%H:%M:%S.0000000+00:00)" >"$save/prefs.json"
saved() { python3 -c 'import json,sys; print(json.load(open(sys.argv[1])).get("ints", {}).get(sys.argv[2], "missing"))' "$save/prefs.json" "$1" 2>/dev/null; }
LC_ALL=$game_locale "$wine" "$game" --ads fill=0 --cache-dir "$out/cache" --log "$out/progress.log" >"$out/progress.out" 2>&1 &
pid=$!
win=
for _ in $(seq 150); do
  win=$(xdotool search --onlyvisible --pid "$pid" --name "^SpotDiff$" 2>/dev/null | head -n 1) && [ -n "$win" ] && grep -q "first screen drawn" "$out/progress.log" 2>/dev/null && break
  sleep 0.1
done
source tools/ci/canvas.bash
click() {
  local x y
  read -r x y < <(canvas_point "$win" "$1" "$2")
  xdotool mousemove --window "$win" "$x" "$y" sleep 0.1 click 1 sleep "${3:-0.8}"
}
if [ -n "$win" ]; then
  sleep 1
  click 640 400        # Play
  click 320 260        # levels 1-36
  click 144 240 2.5    # level 1
  # level 1's differences, at their centres on the left picture (1200x900 shown at 600x450 from 25,165)
  python3 -c 'import json,sys
for d in json.load(open(sys.argv[1]))["differences"]: print(25 + d["x"] // 2, 165 + d["y"] // 2)' "$root/content/levels/level001.json" >"$out/finds"
  while read -r x y; do click "$x" "$y" 0.5; done <"$out/finds"
  for _ in $(seq 50); do [ "$(saved Nivel:001)" = 1 ] && break; sleep 0.1; done
  python3 tools/ci/shots.py grab "$out/progress-won.png"
  # a second copy on the same save is refused while the first holds it
  : >"$out/empty.script"
  LC_ALL=$game_locale "$wine" "$game" --headless --data-dir "$save" --script "$out/empty.script" >"$out/second.out" 2>&1
  second=$?
  [ "$second" = 3 ] && ok "a second copy refused (status 3)" || fail "a second copy ran on the save in use (status $second)"
fi
kill -9 "$pid" 2>/dev/null; wait "$pid" 2>/dev/null
sleep 1
if [ -z "$win" ]; then
  fail "the game's window did not open"; tail -n 5 "$out/progress.out"
elif [ "$(saved Nivel:001)" = 1 ] && [ "$(saved Monedas)" = 1 ]; then
  ok "level 1 won by real clicks, saved under AppData ($save)"
else
  fail "level 1 by real clicks: the save under $save holds Nivel:001 $(saved Nivel:001), Monedas $(saved Monedas)"
fi
cat >"$out/kept.script" <<'EOF'
expect screen Menu
expect pref Nivel:001 1
expect pref Monedas 1
expect text Menu.NivelesCompletados 1
press Menu.Jugar
press Menu.men1
expect shown SubMenu01.Com001
screenshot out/window/progress-kept.png
EOF
if (cd "$out/run" && LC_ALL=$game_locale timeout 120 "$wine" "$game" --ads fill=0 --cache-dir "$out/cache" --script "$out/kept.script" >"$out/kept.out" 2>&1); then
  ok "the progress kept through a kill"
else
  fail "the progress after a kill"; grep -v '^ALSA lib' "$out/kept.out" | tail -n 3
fi

[ "$failed" -eq 0 ]
