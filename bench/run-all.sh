#!/usr/bin/env bash
# Every benchmark in one go: the frame cost of every scene in its busiest state (one table, bars beside the
# figures), then the store, the window start-up and the window frame rate.
# usage: bench/run-all.sh [frames]     (default 7200 measured frames per scene, after 120 warm-up frames)
set -euo pipefail
self="$(cd "$(dirname "$0")" && pwd)/$(basename "$0")"
cd "$(dirname "$self")/.."
frames=${1:-7200}
dotnet build src/Flipside.Desktop -c Release -v q -nologo >/dev/null
dotnet build bench/pursuit -c Release -v q -nologo >/dev/null
exe=src/Flipside.Desktop/bin/Release/net10.0/flipside.dll
bot=bench/pursuit/bin/Release/net10.0/Flipside.PursuitBench.dll
tmp=$(mktemp -d); trap 'rm -rf "$tmp"' EXIT
total=$((frames + 120))

# Drivers: what each scene is made to do while it is measured.
for ((f = 30; f < total; f += 40)); do echo "$f key Space"; done > "$tmp/prime.txt"
python3 - "$total" > "$tmp/forge.txt" <<'PY'
import sys
n = int(sys.argv[1])
for f in range(3, n + 1):
    if f % 6 == 0: print(f"{f} tap {540 + (f * 37) % 200 - 100} {670 + (f * 53) % 160 - 80}")   # a fast player: 10 taps a second
    if f % 30 == 15: print(f"{f} click ExecuteTrade {(f // 30) % 8}")
PY
python3 - "$total" > "$tmp/dino.txt" <<'PY'
import sys
n = int(sys.argv[1])
for f in range(40, n + 1, 40): print(f"{f} key Space")
for f in range(90, n + 1, 90): print(f"{f} click RestartGame")
PY

row() {  # scene, description, extra args...
  local s=$1 what=$2; shift 2
  env "${envs[@]}" dotnet "$exe" --headless --frames "$total" --scene "$s" --seed 3 --data-dir "$tmp/d$s" --bench "$tmp/b$s.json" "$@" >/dev/null 2>&1 \
    || { printf '%-3s %-34s run failed\n' "$s" "$what"; return; }
  python3 - "$tmp/b$s.json" "$s" "$what" <<'PY'
import json, sys
b = json.load(open(sys.argv[1])); u = b["updateMs"]
ok = lambda good: "ok " if good else "OVER"
print(f"{sys.argv[2]:<3} {sys.argv[3]:<34} {u['median']:8.4f} {ok(u['median'] <= 0.25)} {u['p99']:8.4f} {ok(u['p99'] <= 1.0)} "
      f"{b['bytesPerFrame']:9.1f} {ok(b['bytesPerFrame'] <= 1024)} {b['gcCollections']['gen2']:4d} {ok(b['gcCollections']['gen2'] == 0)} {b['maxLiveObjects']:6d}")
PY
}

echo "Frame cost, headless, $frames measured frames per scene (update = everything but drawing)"
printf '%-3s %-34s %8s %4s %8s %4s %9s %4s %4s %4s %6s\n' sc "busiest state" median bar p99 bar "B/frame" bar gen2 bar live
printf '%-3s %-34s %8s %4s %8s %4s %9s %4s %4s %4s %6s\n' "" "" "ms" "0.25" "ms" "1.0" "" "1KB" "" "0" "max"
envs=(FLIPSIDE_NONE=1)
row 0 "menu, first launch, effects" 
envs=(FLIPSIDE_BENCH_STATE=prime-busiest)
for m in 1 2 3 4; do row "$m" "prime map $m: phase 2, 3 wizards" --input "$tmp/prime.txt"; done
envs=(FLIPSIDE_NONE=1)
for s in 5 6 7; do
  dotnet "$bot" --record "$tmp/bot$s.txt" --scene "$s" --seed 3 --frames "$total" >/dev/null 2>&1 || true
  [ -s "$tmp/bot$s.txt" ] || : > "$tmp/bot$s.txt"
  row "$s" "pursuit $s: bot run to the catch" --input "$tmp/bot$s.txt"
done
row 8 "forge: 10 taps/s, trades" --input "$tmp/forge.txt"
row 9 "dino: jumps, restarts" --input "$tmp/dino.txt"
echo
echo "Held busiest Pursuit state (chaos, full ground speed), in-process:"
dotnet "$bot" --scene 7 --seed 3 --frames "$frames" 2>/dev/null | sed 's/^/  /' || echo "  (pursuit bench failed)"
echo
echo "Preference store:"
dotnet run -c Release --project bench/store -- --runs 1000 2>/dev/null | sed 's/^/  /' || echo "  (store bench failed)"
echo
if command -v xvfb-run >/dev/null 2>&1 || [ -n "${DISPLAY:-}" ]; then
  echo "Window start-up (bar: first frame within 1000 ms):"
  bench/window/startup.sh 5 2>/dev/null | tail -3 | sed 's/^/  /' || echo "  (start-up bench failed)"
  echo "Window frame rate, scene 0 (bar: the display's rate):"
  bench/window/fps.sh 600 0 2>/dev/null | tail -4 | sed 's/^/  /' || echo "  (fps bench failed)"
else
  echo "Window benchmarks skipped: no DISPLAY and no xvfb-run."
fi
if command -v pulseaudio >/dev/null 2>&1 && command -v parec >/dev/null 2>&1 && { command -v xvfb-run >/dev/null 2>&1 || [ -n "${DISPLAY:-}" ]; }; then
  echo "Loudness on a null sink (bars: music RMS -20 ± 3 dBFS, effects peaking -6 to -1 dBFS, nothing clipped):"
  bench/loudness/run.sh 2>/dev/null | tail -14 | sed 's/^/  /' || echo "  (a loudness target was missed)"
else
  echo "Loudness skipped: needs pulseaudio, pulseaudio-utils and a display."
fi
