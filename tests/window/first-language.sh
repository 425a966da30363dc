#!/usr/bin/env bash
# The first start speaks the system's language: with LANG=de_DE.UTF-8 (and no LC_ALL or LC_MESSAGES) a
# save without a language starts the menu in German and keeps it; a saved language is never overridden.
# .ci/run runs it with GAME, DISPLAY and OUT.
set -euo pipefail
NAME=first-language
source "$(dirname "$0")/x-session.bash"
idioma() { python3 -c 'import json,sys; print(json.load(open(sys.argv[1])).get("ints", {}).get("Idioma", "missing"))' "$data/prefs.json"; }

[ "$(idioma)" = missing ] || fail "the test's save already holds a language"
START_ENV="LC_ALL= LC_MESSAGES= LANG=de_DE.UTF-8" start de --ads fill=0
xdotool mousemove 5 712
sleep 0.3
shot first-language-de
stop
[ "$(idioma)" = 8 ] || fail "a German system did not start in German (Idioma is $(idioma))"

# a saved language stays, whatever the system says
START_ENV="LC_ALL=fr_FR.UTF-8" start fr --ads fill=0
stop
[ "$(idioma)" = 8 ] || fail "the system's language overrode the saved one (Idioma is $(idioma))"
echo "first-language ok"
