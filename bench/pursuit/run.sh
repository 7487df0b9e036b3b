#!/usr/bin/env bash
# Pursuit mode frame cost: the chaos variant (scene 7) at full ground speed.
# usage: bench/pursuit/run.sh [seed] [frames]      (defaults: seed 8, 36000 measured frames)
#  1. the bot plays scene 7 until it is caught, writing its taps as an --input script;
#  2. the game replays that script with --headless --bench (the run as a player would have it);
#  3. the busiest state: the same scene with the runner out of harm's way, measured for [frames] frames at full speed.
set -euo pipefail
cd "$(dirname "$0")/../.."
seed=${1:-8}; frames=${2:-36000}
dotnet build bench/pursuit -c Release -v q -nologo >/dev/null
dotnet build src/Flipside.Desktop -c Release -v q -nologo >/dev/null
bench=bench/pursuit/bin/Release/net10.0/Flipside.PursuitBench.dll
exe=src/Flipside.Desktop/bin/Release/net10.0/flipside.dll
tmp=$(mktemp -d); trap 'rm -rf "$tmp"' EXIT

out=$(dotnet "$bench" --record "$tmp/bot.txt" --scene 7 --seed "$seed" --frames 100000)
echo "$out" | head -1
line=$(echo "$out" | head -1)
played=$(sed -E 's/.* over ([0-9]+) frames.*/\1/' <<<"$line")
dotnet "$exe" --headless --scene 7 --seed "$seed" --frames "$played" --input "$tmp/bot.txt" \
  --data-dir "$tmp/d" --bench "$tmp/b.json" --dump "$tmp/dump.json" >/dev/null
python3 - "$tmp/b.json" "$tmp/dump.json" <<'PY'
import json,sys
b=json.load(open(sys.argv[1])); d=json.load(open(sys.argv[2]))
u=b['updateMs']
print(f"--headless --bench replay: {b['frames']} frames, survived {d['prefs'].get('HighScore',{}).get('value',0):.2f} s; "
      f"update median {u['median']:.4f} ms, p99 {u['p99']:.4f} ms, max {u['max']:.4f} ms; "
      f"{b['bytesPerFrame']:.1f} bytes/frame; gen2 {b['gcCollections']['gen2']}; live objects at most {b['maxLiveObjects']}")
PY
dotnet "$bench" --scene 7 --seed "$seed" --frames "$frames"
