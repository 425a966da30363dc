#!/usr/bin/env bash
# One copy per save folder, whatever the first copy is: while a scripted run plays in a window, a second
# copy (headless, or in a window of its own) is refused with status 3 and leaves the save as it was. A
# windowed script plays its frames as fast as they draw ("wait 8" takes about a second), so the first
# copy here waits in real time: for the level list, which nothing opens, until its script gives up.
# .ci/run runs it with GAME (the game's command), DISPLAY and OUT (where screenshots and logs go).
set -euo pipefail
NAME=second-copy
source "$(dirname "$0")/x-session.bash"
script=$data/../second-copy-$$.script
trap '[ -n "$pid" ] && kill "$pid" 2>/dev/null; rm -rf "$data" "$script"' EXIT
printf 'expect screen Menu\nwait-shown aListaMenus 12\n' >"$script"

# shellcheck disable=SC2086
$GAME --data-dir "$data" --ads fill=0 --script "$script" --log "$OUT/$NAME-first.log" >"$OUT/$NAME-first.out" 2>&1 &
pid=$!
for _ in $(seq 100); do
  xdotool search --pid "$pid" --classname '^spotdiff$' >/dev/null 2>&1 && break
  sleep 0.1
done
sleep 1.5
kill -0 "$pid" 2>/dev/null || fail "the scripted copy stopped early: $(tail -n 2 "$OUT/$NAME-first.out")"
# every file of the save folder but the lock, which cannot be read while it is held
digest() { (cd "$data" && find . -maxdepth 1 -type f ! -name prefs.lock -exec sha256sum {} + | sort); }
before=$(digest)

refused() { # LABEL OPTIONS…: a second copy on the same save folder stops with 3 and says why
  local label=$1 status=0
  shift
  # shellcheck disable=SC2086
  timeout 30 $GAME --data-dir "$data" "$@" >"$OUT/$NAME-$label.out" 2>&1 || status=$?
  [ "$status" = 3 ] || fail "a $label second copy exited with $status, not 3: $(tail -n 2 "$OUT/$NAME-$label.out")"
  grep -q "another copy of SpotDiff is already running on the saved game in $data" "$OUT/$NAME-$label.out" \
    || fail "a $label second copy did not say why it stopped"
}
printf 'pref Monedas 99\n' >"$script.second"
refused headless --headless --script "$script.second"
refused windowed --ads fill=0
rm -f "$script.second"
[ "$before" = "$(digest)" ] || fail "a refused copy changed the save folder"
kill -0 "$pid" 2>/dev/null || fail "the scripted copy did not outlive the second copies"

# the scripted copy ends by itself when its wait gives up (status 1), and the folder is free again
status=0
wait "$pid" || status=$?
pid=
[ "$status" = 1 ] || fail "the scripted copy exited with $status, not 1"
printf 'pref Monedas 8\nexpect pref Monedas 8\n' >"$script"
# shellcheck disable=SC2086
$GAME --headless --data-dir "$data" --script "$script" >"$OUT/$NAME-after.out" 2>&1 || fail "a copy after the first was refused: $(tail -n 2 "$OUT/$NAME-after.out")"
echo "second-copy ok"
