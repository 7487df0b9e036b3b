#!/usr/bin/env bash
# Frame cost, headless: runs scenes with --bench and prints one line per scene.
# usage: bench/frame/run.sh [frames] [scene...]     (defaults: 3600 frames, scenes 0-9)
# An input script per scene (bench/frame/scene-N.txt) drives it into its busiest state when present.
set -euo pipefail
cd "$(dirname "$0")/../.."
frames=${1:-3600}; shift || true
scenes=("$@"); [ ${#scenes[@]} -eq 0 ] && scenes=(0 1 2 3 4 5 6 7 8 9)
dotnet build src/Flipside.Desktop -c Release -v q -nologo >/dev/null
exe=src/Flipside.Desktop/bin/Release/net10.0/flipside.dll
tmp=$(mktemp -d); trap 'rm -rf "$tmp"' EXIT
printf '%-6s %12s %10s %10s %12s %6s %6s\n' scene median_ms p99_ms max_ms bytes/frame gen2 live
for s in "${scenes[@]}"; do
  args=(--headless --frames "$frames" --scene "$s" --seed 1 --data-dir "$tmp/d$s" --bench "$tmp/b$s.json")
  [ -f "bench/frame/scene-$s.txt" ] && args+=(--input "bench/frame/scene-$s.txt")
  dotnet "$exe" "${args[@]}" >/dev/null 2>&1 || { echo "scene $s: run failed"; continue; }
  python3 - "$tmp/b$s.json" "$s" <<'PY'
import json,sys
b=json.load(open(sys.argv[1]))
print(f"{sys.argv[2]:<6} {b['updateMs']['median']:12.4f} {b['updateMs']['p99']:10.4f} {b['updateMs']['max']:10.4f} {b['bytesPerFrame']:12.1f} {b['gcCollections']['gen2']:6d} {b['liveObjects']:6d}")
PY
done
echo "bars: median <= 0.25 ms, p99 <= 1 ms, <= 1024 bytes/frame, no gen-2 collection"
