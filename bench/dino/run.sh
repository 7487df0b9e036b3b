#!/usr/bin/env bash
# Dino runner frame cost, headless: scene 9 kept running by a scripted player, measured with --bench.
# usage: bench/dino/run.sh [frames] [seed]      (defaults: 7200 frames = two minutes, seed 1)
# The script taps every 40 frames (the dinosaur hops, collects diamonds, meets obstacles) and presses
# RestartGame every 90 frames, so a run that ended starts again within 1.5 s and most frames are live play.
set -euo pipefail
cd "$(dirname "$0")/../.."
frames=${1:-7200}; seed=${2:-1}
dotnet build src/Flipside.Desktop -c Release -v q -nologo >/dev/null
exe=src/Flipside.Desktop/bin/Release/net10.0/flipside.dll
tmp=$(mktemp -d); trap 'rm -rf "$tmp"' EXIT
awk -v n="$frames" 'BEGIN { for (f = 2; f <= n; f++) { if (f % 40 == 0) print f, "key Space"; if (f % 90 == 45) print f, "click RestartGame" } }' > "$tmp/input.txt"
dotnet "$exe" --headless --scene 9 --frames "$frames" --seed "$seed" --data-dir "$tmp/data" \
  --input "$tmp/input.txt" --bench "$tmp/bench.json" --dump "$tmp/dump.json" >/dev/null 2>&1
python3 - "$tmp/bench.json" "$tmp/dump.json" <<'PY'
import json, sys
b = json.load(open(sys.argv[1])); d = json.load(open(sys.argv[2]))
log = [l["text"] for l in d["log"]]
u = b["updateMs"]
print(f"dino runner, {b['frames']} measured frames after {b['warmupFrames']} warm-up")
print(f"  update ms   median {u['median']:.4f}  p99 {u['p99']:.4f}  max {u['max']:.4f}")
print(f"  physics ms  median {b['physicsMs']['median']:.4f}  p99 {b['physicsMs']['p99']:.4f}")
print(f"  bytes/frame {b['bytesPerFrame']:.1f}   gc gen0/1/2 {b['gcCollections']['gen0']}/{b['gcCollections']['gen1']}/{b['gcCollections']['gen2']}")
print(f"  live objects {b['liveObjects']} (max {b['maxLiveObjects']})   runs ended {log.count('Dinozor öldü!')}   diamonds {log.count('Diamond Toplandı!')}  (counts from the last 500 log lines)")
print("bars: median <= 0.25 ms, p99 <= 1 ms, <= 1024 bytes/frame, no gen-2 collection")
PY
