#!/usr/bin/env bash
# The window's own figures for every scene in its busiest state: update (everything but drawing) median and
# p99, draw median with its floor beside it (the same visible content drawn by raylib alone, measured in the
# same run, see bench/README.md), frames per second, each with its bar and "ok" or "OVER".
# usage: bench/window/frame.sh [frames] [WxH]     (defaults: 600 measured frames, 540x960)
#   FRAME_SCENES="8 9"   only these scenes (default: 0 1 2 3 4 5 6 7 8 9)
#   FRAME_DLL=PATH       measure this build of flipside.dll instead of building the tree's (A/B runs)
set -euo pipefail
self="$(cd "$(dirname "$0")" && pwd)/$(basename "$0")"
cd "$(dirname "$self")/../.."
frames=${1:-600}
size=${2:-540x960}
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1200x2000x24" "$self" "$@"; fi
if [ -n "${FRAME_DLL:-}" ]; then
  dll=$FRAME_DLL
else
  dotnet build src/Flipside.Desktop -c Release -nologo -v q >/dev/null
  dll=src/Flipside.Desktop/bin/Release/net10.0/flipside.dll
fi
scenes=" ${FRAME_SCENES:-0 1 2 3 4 5 6 7 8 9} "
tmp=$(mktemp -d); trap 'rm -rf "$tmp"' EXIT
long=200000  # the scripts reach past any warm-up; each run stops once its frames are measured
awk -v n=$long 'BEGIN { for (f = 30; f < n; f += 40) print f, "key Space" }' > "$tmp/taps.txt"
awk -v n=$long 'BEGIN { for (f = 30; f < n; f += 45) print f, "key Space" }' > "$tmp/flips.txt"
awk -v n=$long 'BEGIN { for (f = 3; f <= n; f++) { if (f % 6 == 0) print f, "tap", 540 + (f * 37) % 200 - 100, 670 + (f * 53) % 160 - 80; if (f % 30 == 15) print f, "click ExecuteTrade", int(f / 30) % 8 } }' > "$tmp/forge.txt"
awk -v n=$long 'BEGIN { for (f = 2; f <= n; f++) { if (f % 40 == 0) print f, "key Space"; if (f % 90 == 45) print f, "click RestartGame" } }' > "$tmp/dino.txt"
echo "Window at $size, $frames measured frames per scene after >= 2 s warm-up (update = everything but drawing; $(uptime | sed 's/.*load/load/'))"
printf '%-3s %-31s %7s %4s %7s %4s %7s %7s %5s %4s %5s %4s %5s %6s %7s\n' sc "busiest state, held" "upd med" bar "upd p99" bar draw floor ratio bar fps bar quads "tex ch" preempt
printf '%-3s %-31s %7s %4s %7s %4s %7s %7s %5s %4s %5s %4s %5s %6s %7s\n' "" "" ms 0.15 ms 0.5 ms ms "" 1.5x "" 60 "" "" times
runs=0
win() {  # scene, description, env, extra args...
  local s=$1 what=$2 env=$3; shift 3
  case "$scenes" in *" $s "*) ;; *) return ;; esac
  local n=$((++runs))  # every row starts on a fresh store
  env $env dotnet "$dll" --scene "$s" --seed 3 --window-size "$size" --data-dir "$tmp/d$n" --bench "$tmp/b$n.json" \
    --bench-frames "$frames" --frames $long --dump "$tmp/w$n.json" "$@" >/dev/null 2>&1 \
    || { printf '%-3s %-31s run failed\n' "$s" "$what"; return; }
  python3 - "$tmp/b$n.json" "$tmp/w$n.json" "$s" "$what" <<'PY'
import json, re, sys
b = json.load(open(sys.argv[1])); d = json.load(open(sys.argv[2]))
fps = 0.0
for line in d["log"]:
    m = re.match(r"window: \d+ frames, median frame time [\d.]+ ms \(([\d.]+) fps\)", line["text"])
    if m: fps = float(m.group(1))
ok = lambda good: "ok " if good else "OVER"
u = b["updateMs"]; draw = b["drawMs"]["median"]; floor = b.get("floorDrawMs", 0)
ratio = draw / floor if floor > 0 else float("inf")
# the median frame of a 60 Hz display is 16.7 ms, 59.9 fps; one frame in two missed would read 40
print(f"{sys.argv[3]:<3} {sys.argv[4]:<31} {u['median']:7.3f} {ok(u['median'] <= 0.15)} {u['p99']:7.3f} {ok(u['p99'] <= 0.5)} "
      f"{draw:7.3f} {floor:7.3f} {ratio:5.2f} {ok(ratio <= 1.5)} {fps:5.1f} {ok(fps >= 59.5)} "
      f"{int(b.get('quadsPerFrame', 0)):5d} {int(b.get('textureSwitchesPerFrame', 0)):6d} {b.get('preemptions', '-'):>7}")
PY
}
win 0 "menu, first launch" FLIPSIDE_NONE=1
for m in 1 2 3 4; do win $m "prime $m: phase 2, 3 wizards" FLIPSIDE_BENCH_STATE=prime-busiest --input "$tmp/taps.txt"; done
for s in 5 6 7; do win $s "pursuit $s: held in play, flips" FLIPSIDE_BENCH_STATE=pursuit-held --input "$tmp/flips.txt"; done
win 8 "forge: 10 taps/s, trades" FLIPSIDE_NONE=1 --input "$tmp/forge.txt"
win 9 "dino: held in play, jumps" FLIPSIDE_BENCH_STATE=dino-held --input "$tmp/taps.txt"
# Not a held state: the runner dies and restarts, each restart a whole scene reload (printed as it is).
win 9 "dino: dies, restarts (reloads)" FLIPSIDE_NONE=1 --input "$tmp/dino.txt"
