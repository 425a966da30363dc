# Shared by the shell window tests (sourced, not run): a fresh save folder, the game started and
# stopped as a player would, its window found through X, screenshots of the X screen.
# The sourcing test sets NAME (and INTS, more saved whole numbers as JSON members, when it needs them);
# GAME, DISPLAY and OUT come from .ci/run.
here=$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)
shots="$here/../../tools/ci/shots.py"
data=$(mktemp -d)
pid=
trap '[ -n "$pid" ] && kill "$pid" 2>/dev/null; rm -rf "$data"' EXIT
fail() { echo "$NAME: $*" >&2; exit 1; }

# a reward taken a minute ago: the daily calendar does not open over the menu
now=$(date -u +%Y-%m-%dT%H:%M:%S.0000000+00:00)
printf '{"format":"spotdiff-prefs","version":1,"ints":{"LastReward":1%s},"texts":{"LastRewardTime":"%s"}}\n' "${INTS:+,$INTS}" "$now" >"$data/prefs.json"

# start RUN [OPTIONS...]: the game on the test's save folder; waits for its window to be shown and settle.
# START_ENV, when set, is a list of VAR=VALUE the game alone runs with (a system locale, say); SETTLE, the
# seconds it is given after its window shows (1.5 unless said).
start() {
  local run=$1
  shift
  # shellcheck disable=SC2086
  env ${START_ENV:-} $GAME --data-dir "$data" --log "$OUT/$NAME-$run.log" "$@" >"$OUT/$NAME-$run.out" 2>&1 &
  pid=$!
  win=
  for _ in $(seq 100); do
    win=$(xdotool search --pid "$pid" --classname '^spotdiff$' 2>/dev/null | head -n 1 || true)
    [ -n "$win" ] && xwininfo -id "$win" | grep -q 'IsViewable' && break
    sleep 0.1
  done
  [ -n "$win" ] || fail "no window"
  sleep "${SETTLE:-1.5}"
  # keys go where the pointer is (no window manager gives focus here)
  xdotool mousemove --window "$win" 20 20
  xdotool windowfocus "$win" 2>/dev/null || true
}
stop() { kill -TERM "$pid"; wait "$pid" || true; pid=; }
geometry() {
  xwininfo -id "$win" | awk '/Absolute upper-left X/{x=$4} /Absolute upper-left Y/{y=$4} /Width:/{w=$2} /Height:/{h=$2} END{print w "x" h "+" x "+" y}'
}
shot() { python3 "$shots" grab "$OUT/$1.png"; }
# colour SHOT X Y: one pixel of a screenshot, as rrggbb
colour() { python3 "$shots" colour "$OUT/$1.png" "$2" "$3"; }
# pref KEY: a whole number in the save as the game last wrote it, or "missing"
pref() { python3 -c 'import json,sys; print(json.load(open(sys.argv[1])).get("ints", {}).get(sys.argv[2], "missing"))' "$data/prefs.json" "$1"; }
# changed A B X Y W H: the share of pixels that differ in the box, and the change of its mean brightness
changed() { python3 "$shots" diff "$OUT/$1.png" "$OUT/$2.png" "${@:3}"; }
# at_least VALUE MIN / at_most VALUE MAX
at_least() { python3 -c "import sys; sys.exit(0 if float('$1') >= float('$2') else 1)"; }
at_most() { python3 -c "import sys; sys.exit(0 if float('$1') <= float('$2') else 1)"; }
