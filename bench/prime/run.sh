#!/usr/bin/env bash
# Prime mode, busiest state: phase 2 at full pace, the strip filled with phase 2 hazards and coins down to
# where they are removed, three wizards casting. The player is protected (the designer's "respawned" flag)
# and taps every 40 frames, so the run goes on for the whole measurement.
# Usage: bench/prime/run.sh [MAP] [FRAMES]     prints median / p99 update ms and bytes per frame
set -euo pipefail
cd "$(dirname "$0")/../.."
MAP="${1:-1}"
FRAMES="${2:-3600}"
OUT="$(mktemp -d)"
trap 'rm -rf "$OUT"' EXIT
for ((f = 30; f < FRAMES; f += 40)); do echo "$f key Space"; done > "$OUT/taps.txt"
dotnet build src/Flipside.Desktop -c Release -v q -nologo >/dev/null
# Two stores: one whose best score this run never beats (the store writes only when gold comes in), and a
# fresh one, where every frame raises the best score and so rewrites the store.
mkdir -p "$OUT/steady" "$OUT/record"
cat > "$OUT/steady/prefs.json" <<'JSON'
{ "version": 1, "entries": { "bestScore": { "kind": "float", "value": 100000, "bits": 1203982336 } } }
JSON
for STORE in steady record; do
FLIPSIDE_BENCH_STATE=prime-busiest dotnet run --no-build --project src/Flipside.Desktop -c Release -- \
  --headless --scene "$MAP" --frames "$FRAMES" --seed 7 --data-dir "$OUT/$STORE" \
  --input "$OUT/taps.txt" --bench "$OUT/$STORE.json" --dump "$OUT/$STORE-dump.json"
python3 - "$OUT/$STORE.json" "$OUT/$STORE-dump.json" "$MAP" "$STORE" <<'PY'
import json, sys
b = json.load(open(sys.argv[1])); d = json.load(open(sys.argv[2]))
objs = [o for o in d["objects"] if o["activeInHierarchy"]]
count = lambda comp: sum(1 for o in objs if comp in o["components"])
store = "best score not beaten" if sys.argv[4] == "steady" else "best score rising every frame"
print(f"prime map {sys.argv[3]}, busiest state, {store}: {b['frames']} measured frames after {b['warmupFrames']} warm-up")
print(f"  update ms   median {b['updateMs']['median']:.4f}   p99 {b['updateMs']['p99']:.4f}   max {b['updateMs']['max']:.4f}")
print(f"  of which    frame ticks median {b['frameTickMs']['median']:.4f}, physics median {b['physicsMs']['median']:.4f}, routines median {b['routinesMs']['median']:.4f}")
print(f"  bytes/frame {b['bytesPerFrame']}   gc {b['gcCollections']}")
print(f"  at the end: obstacles {count('Obstacle')}, gold {count('Gold')}, pads {count('JumpPad') + count('JumpPad2')}, wizards {count('LizardWizard')}, live objects {b['liveObjects']}")
phase2 = d["prefs"] and any(l["text"].startswith("busiest state") for l in d["log"])
print(f"  fixture: {'laid out' if phase2 else 'NOT FOUND'}; time scale {d['timeScale']}")
PY
done
