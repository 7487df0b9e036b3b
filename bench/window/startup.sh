#!/usr/bin/env bash
# Start-up benchmark: launch of the game to its first menu frame drawn, median of N runs (default 10).
# Prints, per run and as medians: launch to the first frame swapped to the display, timed from outside (this
# script's clock when it starts the process, to the wall-clock moment the game logs with that frame), the game's
# own figure (from the process start the system recorded, in 10 ms steps) and the outside wall time of a whole
# one-frame run (launch -> exit). Beside it, in turn with each run and timed the same ways, the floor: a bare
# Raylib-cs window's first frame (bench/window/bare, built as the game is). Runs under a private Xvfb when no
# DISPLAY is set.
set -euo pipefail
self="$(cd "$(dirname "$0")" && pwd)/$(basename "$0")"
cd "$(dirname "$self")/../.."
runs=${1:-10}
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" "$self" "$@"; fi
dotnet build src/Flipside.Desktop -c Release -nologo -v q >/dev/null
dotnet build bench/window/bare -c Release -nologo -v q >/dev/null
dll=src/Flipside.Desktop/bin/Release/net10.0/flipside.dll
bare=bench/window/bare/bin/Release/net10.0/Flipside.BareWindow.dll
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
launches=(); firsts=(); walls=(); bares=(); barestarts=()
for i in $(seq 1 "$runs"); do
  t0=$(date +%s%3N)
  dotnet "$dll" --frames 1 --dump "$tmp/d.json" --data-dir "$tmp/data-$i" 2>/dev/null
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
    if line["text"].startswith("window: start-up:"): print("  " + line["text"][len("window: "):])
' "$tmp/d.json"
  launch=$(( at - t0 )); wall=$(( t1 - t0 ))
  b0=$(date +%s%3N)
  read -r bstart bat < <(dotnet "$bare" 2>/dev/null | sed -n 's/^bare window: first frame drawn \([0-9]*\) ms after process start (Unix time \([0-9]*\) ms).*/\1 \2/p')
  blaunch=$(( bat - b0 ))
  echo "run $i: first frame ${launch} ms after launch (${first} ms after process start); whole one-frame run ${wall} ms; bare window's first frame ${blaunch} ms after launch (${bstart} ms)"
  launches+=("$launch"); firsts+=("$first"); walls+=("$wall"); bares+=("$blaunch"); barestarts+=("$bstart")
done
median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
ml=$(median "${launches[@]}"); mb=$(median "${bares[@]}")
echo "median over $runs runs: first menu frame drawn ${ml} ms after launch ($(median "${firsts[@]}") ms after process start); one-frame run $(median "${walls[@]}") ms launch to exit"
echo "floor: bare window's first frame ${mb} ms after launch ($(median "${barestarts[@]}") ms after process start); ratio $(python3 -c "print(f'{$ml / max(1, $mb):.2f}')") (bar: 2.00)"
