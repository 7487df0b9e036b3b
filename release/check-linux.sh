#!/usr/bin/env bash
# Plays the Linux archive as a player would: unpack it into a fresh folder and start the executable with no
# .NET SDK on the PATH and a bare environment, once headless for some frames and once in a window (Xvfb) for a
# screenshot. Exits non-zero, saying why, when the build does not start, does not play or draws nothing.
#
#   release/check-linux.sh ARCHIVE.tar.gz
set -euo pipefail
archive=$(cd "$(dirname "$1")" && pwd)/$(basename "$1")
fail() { echo "check-linux: $*" >&2; exit 1; }
[ -f "$archive" ] || fail "no archive at $1"
here=$(mktemp -d)
xvfb_pid=""
trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null; rm -rf "$here"' EXIT

tar -xzf "$archive" -C "$here"
game=$(find "$here" -maxdepth 2 -type f -name flipside | head -n 1)
[ -x "$game" ] || fail "the archive holds no executable flipside"

# A PATH with fc-match only (fonts), so neither dotnet nor anything else of the build machine can be reached.
mkdir -p "$here/path" "$here/home"
command -v fc-match >/dev/null && ln -s "$(command -v fc-match)" "$here/path/fc-match"
run() { env -i HOME="$here/home" PATH="$here/path" ${DISPLAY_FOR_GAME:+DISPLAY=$DISPLAY_FOR_GAME} "$game" "$@"; }
env -i PATH="$here/path" sh -c 'command -v dotnet' >/dev/null 2>&1 && fail "dotnet is reachable from the bare PATH"

out=$(run --version) || fail "--version failed"
echo "check-linux: $out"

run --headless --frames 600 --scene 1 --seed 7 --data-dir "$here/data" --dump "$here/headless.json" \
  || fail "the headless run failed"
grep -q '"scene": 1' "$here/headless.json" || fail "the headless run did not reach Prime map 1"
[ -s "$here/data/prefs.json" ] || fail "the headless run saved nothing"
echo "check-linux: headless: 600 frames of map 1, store written"

command -v Xvfb >/dev/null || fail "Xvfb is missing (apt-get install xvfb)"
# Xvfb picks a free display itself and writes its number once it accepts connections: no race with another
# server starting beside it, and no guessing how long it takes to come up.
exec 9<> <(:)
Xvfb -displayfd 9 -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xvfb_pid=$!
read -r -t 60 number <&9 || fail "Xvfb did not start"
display=":$number"
DISPLAY_FOR_GAME=$display run --frames 90 --fixed-dt --data-dir "$here/data" --screenshot "$here/menu.png" \
  || fail "the window run failed"
[ -s "$here/menu.png" ] || fail "the window run wrote no screenshot"
size=$(stat -c %s "$here/menu.png")
[ "$size" -gt 20000 ] || fail "the screenshot is nearly empty ($size bytes)"
echo "check-linux: window: the menu drew, screenshot of $size bytes"
if [ -n "${FLIPSIDE_RELEASE_SHOT:-}" ]; then cp "$here/menu.png" "$FLIPSIDE_RELEASE_SHOT"; fi
echo "check-linux: ok"
