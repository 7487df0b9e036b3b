#!/usr/bin/env bash
# The window's own figures per scene: update (everything but drawing) median and p99, draw median, and the
# floor beside it: the same visible content drawn by raylib alone, measured in the same run (see
# bench/README.md). Each scene in its busiest state, measured with --bench after a warm-up of at least 2 s.
# usage: bench/window/frame.sh [frames] [WxH]     (defaults: 600 measured frames, 540x960)
set -euo pipefail
self="$(cd "$(dirname "$0")" && pwd)/$(basename "$0")"
cd "$(dirname "$self")/../.."
frames=${1:-600}
size=${2:-540x960}
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1200x2000x24" "$self" "$@"; fi
dotnet build src/Flipside.Desktop -c Release -nologo -v q >/dev/null
dll=src/Flipside.Desktop/bin/Release/net10.0/flipside.dll
tmp=$(mktemp -d); trap 'rm -rf "$tmp"' EXIT
long=200000
awk -v n=$long 'BEGIN { for (f = 30; f < n; f += 40) print f, "key Space" }' > "$tmp/taps.txt"
awk -v n=$long 'BEGIN { for (f = 30; f < n; f += 45) print f, "key Space" }' > "$tmp/flips.txt"
awk -v n=$long 'BEGIN { for (f = 3; f <= n; f++) { if (f % 6 == 0) print f, "tap", 540 + (f * 37) % 200 - 100, 670 + (f * 53) % 160 - 80; if (f % 30 == 15) print f, "click ExecuteTrade", int(f / 30) % 8 } }' > "$tmp/forge.txt"
awk -v n=$long 'BEGIN { for (f = 2; f <= n; f++) { if (f % 40 == 0) print f, "key Space"; if (f % 90 == 45) print f, "click RestartGame" } }' > "$tmp/dino.txt"
echo "Window at $size, $frames measured frames after >= 2 s warm-up (bars: update median 0.15 ms, p99 0.5 ms; draw 1.5x floor; 60 fps)"
printf '%-3s %-30s %8s %8s %8s %8s %6s %6s %6s %6s\n' sc "state" "upd med" "upd p99" "draw" "floor" "ratio" "fps" "quads" "switch"
win() {  # scene, description, env, extra args...
  local s=$1 what=$2 env=$3; shift 3
  env $env dotnet "$dll" --scene "$s" --seed 3 --window-size "$size" --data-dir "$tmp/d$s" --bench "$tmp/b$s.json" \
    --bench-frames "$frames" --frames $long --dump "$tmp/w$s.json" "$@" >/dev/null 2>&1 \
    || { printf '%-3s %-30s run failed\n' "$s" "$what"; return; }
  python3 - "$tmp/b$s.json" "$tmp/w$s.json" "$s" "$what" <<'PY'
import json, re, sys
b = json.load(open(sys.argv[1])); d = json.load(open(sys.argv[2]))
fps = 0.0
for line in d["log"]:
    m = re.match(r"window: \d+ frames, median frame time [\d.]+ ms \(([\d.]+) fps\)", line["text"])
    if m: fps = float(m.group(1))
u = b["updateMs"]; draw = b["drawMs"]["median"]; floor = b.get("floorDrawMs", 0)
ratio = draw / floor if floor > 0 else 0
print(f"{sys.argv[3]:<3} {sys.argv[4]:<30} {u['median']:8.4f} {u['p99']:8.4f} {draw:8.3f} {floor:8.3f} {ratio:6.2f} {fps:6.1f} {int(b.get('quadsPerFrame', 0)):6d} {int(b.get('textureSwitchesPerFrame', 0)):6d}")
PY
}
win 0 "menu, first launch" FLIPSIDE_NONE=1
win 1 "prime 1: phase 2, 3 wizards" FLIPSIDE_BENCH_STATE=prime-busiest --input "$tmp/taps.txt"
win 7 "pursuit 7 (chaos), held in play" FLIPSIDE_BENCH_STATE=pursuit-held --input "$tmp/flips.txt"
win 8 "forge: 10 taps/s, trades" FLIPSIDE_NONE=1 --input "$tmp/forge.txt"
win 9 "dino: jumps, restarts" FLIPSIDE_NONE=1 --input "$tmp/dino.txt"
