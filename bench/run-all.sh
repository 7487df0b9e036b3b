#!/usr/bin/env bash
# Every benchmark in one go: the frame cost of every scene in its busiest state, held steady (one table, bars
# beside the figures), the same paced as the window paces it, the store, then the window's own update and
# draw figures with the bare-raylib floor beside them, and the start-up with the bare window's beside it.
# usage: bench/run-all.sh [frames]     (default 36000 measured frames per scene, ten minutes of play as the
#                                      gen-2 bar asks, after a warm-up of at least
#                                      2 s of wall time and 120 frames, so the JIT has settled)
set -euo pipefail
self="$(cd "$(dirname "$0")" && pwd)/$(basename "$0")"
cd "$(dirname "$self")/.."
frames=${1:-36000}
dotnet build src/Flipside.Desktop -c Release -v q -nologo >/dev/null
exe=src/Flipside.Desktop/bin/Release/net10.0/flipside.dll
tmp=$(mktemp -d); trap 'rm -rf "$tmp"' EXIT
long=400000  # the scripts reach past any warm-up; each run stops once its frames are measured

# Drivers: what each scene is made to do while it is measured.
awk -v n=$long 'BEGIN { for (f = 30; f < n; f += 40) print f, "key Space" }' > "$tmp/prime.txt"
awk -v n=$long 'BEGIN { for (f = 30; f < n; f += 45) print f, "key Space" }' > "$tmp/pursuit.txt"
awk -v n=$long 'BEGIN { for (f = 3; f <= n; f++) { if (f % 6 == 0) print f, "tap", 540 + (f * 37) % 200 - 100, 670 + (f * 53) % 160 - 80; if (f % 30 == 15) print f, "click ExecuteTrade", int(f / 30) % 8 } }' > "$tmp/forge.txt"
awk -v n=$long 'BEGIN { for (f = 40; f <= n; f += 40) print f, "key Space"; for (f = 90; f <= n; f += 90) print f, "click RestartGame" }' | sort -n > "$tmp/dino.txt"

runs=0
row() {  # scene, description, extra args...
  local s=$1 what=$2; shift 2
  local n=$((++runs))  # every row starts on a fresh store (a paced row must not inherit the held row's best score)
  env "${envs[@]}" dotnet "$exe" --headless --frames "${limit:-$long}" --bench-frames "$measure" --scene "$s" --seed 3 --data-dir "$tmp/d$n" --bench "$tmp/b$n.json" "$@" >/dev/null 2>&1 \
    || { printf '%-3s %-34s run failed\n' "$s" "$what"; return; }
  python3 - "$tmp/b$n.json" "$s" "$what" "$measure" <<'PY'
import json, sys
b = json.load(open(sys.argv[1])); u = b["updateMs"]
if b["frames"] < int(sys.argv[4]):  # the frame limit came before the measured frames did
    print(f"{sys.argv[2]:<3} {sys.argv[3]:<34} measured {b['frames']} of {sys.argv[4]} frames after {b['warmupFrames']} warm-up frames")
    sys.exit()
ok = lambda good: "ok " if good else "OVER"
live = f"{b['minLiveObjects']}..{b['maxLiveObjects']}"
print(f"{sys.argv[2]:<3} {sys.argv[3]:<34} {u['median']:8.4f} {ok(u['median'] <= 0.25)} {u['p99']:8.4f} {ok(u['p99'] <= 1.0)} "
      f"{b['bytesPerFrame']:9.1f} {ok(b['bytesPerFrame'] <= 1024)} {b['gcCollections']['gen2']:4d} {ok(b['gcCollections']['gen2'] == 0)} {live:>11} {b['warmupFrames']:6d} {b.get('preemptions', '-'):>7}")
PY
}

header() {
  printf '%-3s %-34s %8s %4s %8s %4s %9s %4s %4s %4s %11s %6s %7s\n' sc "busiest state, held" median bar p99 bar "B/frame" bar gen2 bar "live" warmup preempt
  printf '%-3s %-34s %8s %4s %8s %4s %9s %4s %4s %4s %11s %6s %7s\n' "" "" "ms" "0.25" "ms" "1.0" "" "1KB" "" "0" "min..max" frames "times"
}

measure=$frames
# Shared machines: a load above the processor count preempts our frames, milliseconds each time.
echo "Machine: $(nproc) processors, $(uptime | sed 's/.*load/load/')"
echo "Frame cost, headless, $frames measured frames per scene (update = everything but drawing)"
header
envs=(FLIPSIDE_NONE=1)
row 0 "menu, first launch, effects"
envs=(FLIPSIDE_BENCH_STATE=prime-busiest)
for m in 1 2 3 4; do row "$m" "prime map $m: phase 2, 3 wizards" --input "$tmp/prime.txt"; done
envs=(FLIPSIDE_BENCH_STATE=pursuit-held)
for s in 5 6 7; do row "$s" "pursuit $s: held in play, flips" --input "$tmp/pursuit.txt"; done
envs=(FLIPSIDE_NONE=1)
row 8 "forge: 10 taps/s, trades" --input "$tmp/forge.txt"
envs=(FLIPSIDE_BENCH_STATE=dino-held)
# The held dino's frames are so cheap that its 2 s warm-up alone takes some 400,000 of them.
awk -v n=$((long * 10)) 'BEGIN { for (f = 30; f < n; f += 40) print f, "key Space" }' > "$tmp/jumps.txt"
limit=$((long * 10)) row 9 "dino: held in play, jumps" --input "$tmp/jumps.txt"
envs=(FLIPSIDE_NONE=1)
row 9 "dino: dies, restarts (reloads)" --input "$tmp/dino.txt"
echo
measure=900
echo "Paced headless: each frame slept out to 16.7 ms as in the window (cold caches), $measure measured frames"
header
envs=(FLIPSIDE_BENCH_STATE=prime-busiest FLIPSIDE_PACE_MS=16.7)
row 1 "prime map 1, paced" --input "$tmp/prime.txt"
envs=(FLIPSIDE_BENCH_STATE=pursuit-held FLIPSIDE_PACE_MS=16.7)
row 7 "pursuit 7, paced" --input "$tmp/pursuit.txt"
echo
echo "Preference store:"
dotnet run -c Release --project bench/store -- --runs 1000 2>/dev/null | sed 's/^/  /' || echo "  (store bench failed)"
echo
if command -v xvfb-run >/dev/null 2>&1 || [ -n "${DISPLAY:-}" ]; then
  bench/window/frame.sh 600 540x960 2>/dev/null | sed 's/^/  /' || echo "  (window frame bench failed)"
  echo
  bench/window/frame.sh 1200 1080x1920 2>/dev/null | sed 's/^/  /' || echo "  (window frame bench at 1080x1920 failed)"
  echo
  echo "Window start-up (bars: first frame within 1000 ms; within 2x the bare window's first frame):"
  bench/window/startup.sh 5 2>/dev/null | tail -2 | sed 's/^/  /' || echo "  (start-up bench failed)"
  echo "  As the release archives carry the game (and the bare window):"
  bench/window/startup.sh 5 release 2>/dev/null | tail -2 | sed 's/^/  /' || echo "  (start-up bench of the release form failed)"
else
  echo "Window benchmarks skipped: no DISPLAY and no xvfb-run."
fi
if command -v pulseaudio >/dev/null 2>&1 && command -v parec >/dev/null 2>&1 && { command -v xvfb-run >/dev/null 2>&1 || [ -n "${DISPLAY:-}" ]; }; then
  echo "Loudness on a null sink (bars: music RMS -20 ± 3 dBFS, effects peaking -6 to -1 dBFS, nothing clipped):"
  bench/loudness/run.sh 2>/dev/null | grep -v "^loudness: playing" | sed 's/^/  /' || echo "  (a loudness target was missed)"
else
  echo "Loudness skipped: needs pulseaudio, pulseaudio-utils and a display."
fi
echo
echo "Fairness (bots through the real scenes; about 20 minutes at the defaults, FAIRNESS_SEEDS and FAIRNESS_MINUTES shorten it):"
bench/fairness/run.sh "${FAIRNESS_SEEDS:-10}" "${FAIRNESS_MINUTES:-10}" 2>/dev/null | sed 's/^/  /' || echo "  (fairness bench failed)"
