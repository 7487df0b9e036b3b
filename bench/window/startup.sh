#!/usr/bin/env bash
# Start-up benchmark: launch of the game to its first menu frame drawn, median of N runs (default 10).
# Prints, per run and as medians: the game's own figure (process start -> first frame swapped to the
# display, from its log) and the outside wall time of a whole one-frame run (launch -> exit).
# Beside it, in turn with each run, the floor: a bare Raylib-cs window's first frame (bench/window/bare).
# Runs under a private Xvfb when no DISPLAY is set.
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
firsts=(); walls=(); bares=()
for i in $(seq 1 "$runs"); do
  t0=$(date +%s%N)
  dotnet "$dll" --frames 1 --dump "$tmp/d.json" --data-dir "$tmp/data" 2>/dev/null
  t1=$(date +%s%N)
  first=$(python3 -c '
import json, re, sys
for line in json.load(open(sys.argv[1]))["log"]:
    m = re.match(r"window: first frame drawn (\d+) ms after process start", line["text"])
    if m: print(m.group(1))
' "$tmp/d.json")
  python3 -c '
import json, sys
for line in json.load(open(sys.argv[1]))["log"]:
    if line["text"].startswith("window: start-up:"): print("  " + line["text"][len("window: "):])
' "$tmp/d.json"
  wall=$(( (t1 - t0) / 1000000 ))
  floor=$(dotnet "$bare" 2>/dev/null | sed -n 's/^bare window: first frame drawn \([0-9]*\) ms.*/\1/p')
  echo "run $i: first frame drawn ${first} ms after process start; whole one-frame run ${wall} ms; bare window's first frame ${floor} ms"
  firsts+=("$first"); walls+=("$wall"); bares+=("$floor")
done
median() { printf '%s\n' "$@" | sort -n | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
mf=$(median "${firsts[@]}"); mb=$(median "${bares[@]}")
echo "median over $runs runs: first menu frame drawn ${mf} ms after launch; one-frame run $(median "${walls[@]}") ms launch to exit"
echo "floor: bare window's first frame ${mb} ms; ratio $(python3 -c "print(f'{$mf / max(1, $mb):.2f}')") (bar: 2.00)"
