#!/usr/bin/env bash
# Window frame-rate benchmark: scene 0 (or the scene given) in the window under Xvfb for N frames
# (default 600), three runs at the display's rate, then one run with the frame cap lifted
# (FLIPSIDE_UNCAPPED=1) to show the headroom. Prints the median frames per second, the median frame
# time and the median time our renderer takes per frame (its own work, not the wait for the display),
# the game's update and the present (the display's work and the wait for it), and bytes allocated per draw.
set -euo pipefail
self="$(cd "$(dirname "$0")" && pwd)/$(basename "$0")"
cd "$(dirname "$self")/../.."
frames=${1:-600}
scene=${2:-0}
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" "$self" "$@"; fi
dotnet build src/Flipside.Desktop -c Release -nologo -v q >/dev/null
dll=src/Flipside.Desktop/bin/Release/net10.0/flipside.dll
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
figures() {
  python3 -c '
import json, re, sys
for line in json.load(open(sys.argv[1]))["log"]:
    m = re.match(r"window: (\d+) frames, median frame time ([\d.]+) ms \(([\d.]+) fps\), median draw ([\d.]+) ms, median update ([\d.]+) ms, median present ([\d.]+) ms.*?median (\d+) bytes", line["text"])
    if m: print(m.group(3), m.group(2), m.group(4), m.group(5), m.group(6), m.group(7))
' "$1"
}
fps=(); ft=(); draw=()
for i in 1 2 3; do
  dotnet "$dll" --scene "$scene" --frames "$frames" --dump "$tmp/d.json" --data-dir "$tmp/data" 2>/dev/null
  read -r f t d u p b < <(figures "$tmp/d.json")
  echo "run $i (display rate): ${f} fps, frame ${t} ms, draw ${d} ms, update ${u} ms, present ${p} ms, ${b} bytes allocated per draw"
  fps+=("$f"); ft+=("$t"); draw+=("$d")
done
median() { printf '%s\n' "$@" | sort -g | awk '{a[NR]=$1} END {print a[int((NR+1)/2)]}'; }
echo "scene $scene at the display's rate: median $(median "${fps[@]}") fps, frame time $(median "${ft[@]}") ms, draw $(median "${draw[@]}") ms"
FLIPSIDE_UNCAPPED=1 dotnet "$dll" --scene "$scene" --frames "$frames" --dump "$tmp/d.json" --data-dir "$tmp/data" 2>/dev/null
read -r f t d u p b < <(figures "$tmp/d.json")
echo "scene $scene uncapped (headroom): ${f} fps, frame time ${t} ms, draw ${d} ms, update ${u} ms, present ${p} ms"
