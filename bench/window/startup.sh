#!/usr/bin/env bash
# Start-up benchmark: launch of the game to its first menu frame drawn, median of N runs (default 10).
# Each run launches the game twice on a fresh store: a first launch (the loading cover and the name card) and a
# second one on the store the first left (the plain menu). Prints, per launch and as medians: launch to the first
# frame swapped to the display, timed from outside (this script's clock when it starts the process, to the
# wall-clock moment the game logs with that frame), the game's own figure (from the process start the system
# recorded, in 10 ms steps) and the outside wall time of a whole one-frame run (launch -> exit). Beside it, in
# turn with each run and timed the same ways, the floor: a bare Raylib-cs window's first frame
# (bench/window/bare, built as the game is). FORM "build" (the default) runs the Release build, the one the
# README's run command runs; "release" runs both as the release archives carry them (self-contained, one file,
# published by release/publish.sh's options for this machine). Runs under a private Xvfb when no DISPLAY is set.
#
#   bench/window/startup.sh [runs] [build|release]
set -euo pipefail
self="$(cd "$(dirname "$0")" && pwd)/$(basename "$0")"
cd "$(dirname "$self")/../.."
runs=${1:-10}
form=${2:-build}
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" "$self" "$@"; fi
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
case "$form" in
  build)
    dotnet build src/Flipside.Desktop -c Release -nologo -v q >/dev/null
    dotnet build bench/window/bare -c Release -nologo -v q >/dev/null
    game=(dotnet src/Flipside.Desktop/bin/Release/net10.0/flipside.dll)
    bare=(dotnet bench/window/bare/bin/Release/net10.0/Flipside.BareWindow.dll);;
  release)
    rid=$(dotnet --info | sed -n 's/^ *RID: *//p' | head -1)
    for p in src/Flipside.Desktop/Flipside.Desktop.csproj:game bench/window/bare/Flipside.BareWindow.csproj:bare; do
      dotnet publish "${p%%:*}" -c Release -r "$rid" --self-contained -p:PublishSingleFile=true -p:DebugType=none \
        -p:DebugSymbols=false -v quiet -nologo -o "$tmp/${p##*:}" >/dev/null
    done
    game=("$tmp/game/flipside")
    bare=("$tmp/bare/Flipside.BareWindow");;
  *) echo "startup: FORM is build or release, got $form" >&2; exit 2;;
esac
echo "start-up of the $form form"
firsts=(); seconds=(); starts=(); walls=(); bares=(); barestarts=()
# launch DATA_DIR: prints "launch-ms process-start-ms wall-ms" and the game's start-up line
launch() {
  local t0 t1 first at
  t0=$(date +%s%3N)
  "${game[@]}" --frames 1 --dump "$tmp/d.json" --data-dir "$1" 2>/dev/null
  t1=$(date +%s%3N)
  read -r first at < <(python3 -c '
import json, re, sys
for line in json.load(open(sys.argv[1]))["log"]:
    m = re.match(r"window: first frame drawn (\d+) ms after process start .*Unix time (\d+) ms", line["text"])
    if m: print(m.group(1), m.group(2))
' "$tmp/d.json")
  python3 -c '
import json, sys
for line in json.load(open(sys.argv[1]))["log"]:
    if line["text"].startswith("window: start-up:"): print("  " + line["text"][len("window: "):], file=sys.stderr)
' "$tmp/d.json"
  echo "$(( at - t0 )) $first $(( t1 - t0 ))"
}
for i in $(seq 1 "$runs"); do
  read -r l1 s1 w1 < <(launch "$tmp/data-$i")
  read -r l2 s2 w2 < <(launch "$tmp/data-$i")
  b0=$(date +%s%3N)
  read -r bstart bat < <("${bare[@]}" 2>/dev/null | sed -n 's/^bare window: first frame drawn \([0-9]*\) ms after process start (Unix time \([0-9]*\) ms).*/\1 \2/p')
  blaunch=$(( bat - b0 ))
  echo "run $i: first launch ${l1} ms to the first frame (${s1} ms after process start; whole one-frame run ${w1} ms), second launch ${l2} ms (${s2} ms); bare window ${blaunch} ms (${bstart} ms)"
  firsts+=("$l1"); seconds+=("$l2"); starts+=("$s1"); walls+=("$w1"); bares+=("$blaunch"); barestarts+=("$bstart")
done
median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
ratio() { python3 -c "print(f'{$1 / max(1, $2):.2f}')"; }
mf=$(median "${firsts[@]}"); ms=$(median "${seconds[@]}"); mb=$(median "${bares[@]}")
echo "median over $runs runs: first menu frame drawn ${mf} ms after launch on a first launch ($(median "${starts[@]}") ms after process start; one-frame run $(median "${walls[@]}") ms launch to exit), ${ms} ms on a second launch"
echo "floor: bare window's first frame ${mb} ms after launch ($(median "${barestarts[@]}") ms after process start); ratio $(ratio "$mf" "$mb") first launch, $(ratio "$ms" "$mb") second launch (bar: 2.00)"
