#!/usr/bin/env bash
# Forge mode (scene 8) under the heaviest play: a tap on the anvil every frame (floating numbers, punches of
# the click label, coin label and level object, a coin every tenth click, level changes), plus a refused
# upgrade and a market trade every half second. Prints the update cost and memory figures of --bench.
# usage: bench/forge/run.sh [frames] [tap-every]   (defaults: 7200 frames = 2 simulated minutes, a tap every frame)
# Set FORGE_BENCH_DIR to put the store on another disk (e.g. /dev/shm) and see how much of a tap is the disk.
set -euo pipefail
cd "$(dirname "$0")/../.."
frames=${1:-7200}
every=${2:-1}
dotnet build src/Flipside.Desktop -c Release -v q -nologo >/dev/null
exe=src/Flipside.Desktop/bin/Release/net10.0/flipside.dll
tmp=$(mktemp -d ${FORGE_BENCH_DIR:+-p "$FORGE_BENCH_DIR"}); trap 'rm -rf "$tmp"' EXIT
python3 - "$frames" "$every" > "$tmp/input.txt" <<'PY'
import sys
frames, every = int(sys.argv[1]), int(sys.argv[2])
for f in range(3, frames + 1):
    # Script taps use top-left pixels; 540,670 is the middle of the anvil stage.
    if f % every == 0: print(f"{f} tap {540 + (f * 37) % 200 - 100} {670 + (f * 53) % 160 - 80}")
    if f % 30 == 0: print(f"{f} click BuyPentaYield")
    if f % 30 == 15: print(f"{f} click ExecuteTrade {(f // 30) % 8}")
PY
dotnet "$exe" --headless --frames "$frames" --scene 8 --seed 1 --data-dir "$tmp/data" \
  --input "$tmp/input.txt" --bench "$tmp/bench.json" >/dev/null
# No --dump here: writing it happens before the bench file and its collections would count.
python3 - "$tmp/bench.json" "$tmp/data/prefs.json" <<'PY'
import json, sys
b = json.load(open(sys.argv[1])); store = json.load(open(sys.argv[2]))["entries"]
clicks = store.get("ClickerClicks", {}).get("value", 0)
u = b["updateMs"]
print(f"frames measured   {b['frames']} (after {b['warmupFrames']} warm-up)")
print(f"update ms         median {u['median']:.4f}  p99 {u['p99']:.4f}  max {u['max']:.4f}")
print(f"routines ms       median {b['routinesMs']['median']:.4f}  p99 {b['routinesMs']['p99']:.4f}")
for k in ("frameTickMs", "physicsMs"): print(f"{k:<17} median {b[k]['median']:.4f}  p99 {b[k]['p99']:.4f}")
print(f"bytes per frame   {b['bytesPerFrame']:.1f}")
print(f"gc                gen0 {b['gcCollections']['gen0']}  gen1 {b['gcCollections']['gen1']}  gen2 {b['gcCollections']['gen2']}")
print(f"live objects      {b['liveObjects']} at the end, {b['maxLiveObjects']} at most")
print(f"clicks counted    {clicks}")
print("bars: median <= 0.25 ms, p99 <= 1 ms, <= 1024 bytes/frame, no gen-2 collection")
PY
