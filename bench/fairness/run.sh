#!/usr/bin/env bash
# Fairness: bots replay runs headless through the real scenes and the table says whether a skilled player can
# live on and what a person earns. See bench/README.md.
# usage: bench/fairness/run.sh [seeds] [minutes]      (defaults: 10 seeds, runs of up to 10 minutes; JOBS=N at once;
#        FAIRNESS_RAW=FILE keeps every run's line)
set -euo pipefail
cd "$(dirname "$0")/../.."
seeds=${1:-10}
minutes=${2:-10}
jobs=${JOBS:-$(( $(nproc) > 2 ? $(nproc) / 2 : 1 ))}
bin=bench/fairness/bin/Release/net10.0/Flipside.FairnessBench.dll
dotnet build bench/fairness -c Release -v q -nologo >/dev/null
out=$(mktemp); trap 'rm -f "$out"' EXIT
{
  for s in $(seq 1 "$seeds"); do
    for m in 1 2 3 4; do echo "--mode prime --scene $m --seed $s --bot seeing --minutes $minutes"; done
    for m in 1 2 3 4; do echo "--mode prime --scene $m --seed $s --bot human --minutes $minutes"; done
    for v in 5 6 7; do for b in seeing human; do echo "--mode pursuit --scene $v --seed $s --bot $b --minutes $minutes"; done; done
    for b in seeing human; do echo "--mode dino --seed $s --bot $b --minutes $minutes"; done
  done
} | xargs -P "$jobs" -L 1 dotnet "$bin" > "$out"
[ -z "${FAIRNESS_RAW:-}" ] || sort "$out" > "$FAIRNESS_RAW"
python3 - "$out" "$seeds" "$minutes" <<'PY'
import sys, statistics as st
rows = [dict(kv.split("=", 1) for kv in line.split()) for line in open(sys.argv[1]) if line.startswith("mode=")]
seeds, minutes = int(sys.argv[2]), float(sys.argv[3])
def runs(mode, scene, bot): return [r for r in rows if r["mode"] == mode and r["scene"] == str(scene) and r["bot"] == bot]
f = lambda r, k: float(r[k])
names = {1: "prime map 1", 2: "prime map 2", 3: "prime map 3", 4: "prime map 4", 5: "pursuit normal", 6: "pursuit hard", 7: "pursuit chaos", 9: "dino runner"}
print(f"Fairness, {seeds} seeds, runs of up to {minutes:g} min (all-seeing: tries every tap frame in a copy of the map for Prime,")
print("reads every object and acts at once for Pursuit and the dino; human-limited: what is on screen, 250 ms late, ±2 frames)")
print(f"{'':15} {'all-seeing':>15} {'':22} {'narrowest':>9} {'human-limited':>13} {'human earns':>22}  target")
print(f"{'':15} {'median':>7} {'min':>7} {'reached':22} {'window':>9} {'median':>13} {'per minute':>22}")
for sc in (1, 2, 3, 4):
    a, h = runs("prime", sc, "seeing"), runs("prime", sc, "human")
    if not a or not h: continue
    s = [f(r, "survived") for r in a]
    wins = [int(r["window"]) for r in a if int(r["window"]) > 0]
    reached = f"phase2 {sum(r['phase2'] == 'True' for r in a)}/{len(a)} loop {sum(r['looped'] == 'True' for r in a)} wiz {sum(r['wizard'] == 'True' for r in a)}"
    hs = [f(r, "survived") for r in h]
    gold = sum(f(r, "gold") for r in h); mins = sum(hs) / 60
    price = {1: 500, 2: 3000}.get(sc)
    runs_to = f", map {sc + 1} in {int(-(-price // (gold / len(h))))} runs" if price and gold > 0 else ""
    ok = min(s) >= minutes * 60 - 1 and (min(wins) if wins else 0) >= 6
    worst = min(a, key=lambda r: int(r["window"]) if int(r["window"]) > 0 else 10**6)
    note = "met" if ok else (f"NOT MET: min survival {min(s):.0f} s, window {min(wins) if wins else '-'} frames "
                             f"(seed {worst['seed']} at {float(worst['windowAt']):.0f} s)")
    if sc == 1: note += "; human median " + ("in 45-120 s" if 45 <= st.median(hs) <= 120 else "outside 45-120 s")
    print(f"{names[sc]:15} {st.median(s):6.0f}s {min(s):6.0f}s {reached:22} {min(wins) if wins else '-':>7} f {st.median(hs):12.0f}s {gold / mins:8.0f} gold{runs_to:14}  {note}")
for sc in (5, 6, 7):
    a, h = runs("pursuit", sc, "seeing"), runs("pursuit", sc, "human")
    if not a or not h: continue
    s = [f(r, "survived") for r in a]
    causes = [r["cause"] for r in a if r["alive"] == "False"]
    reached = f"{causes.count('chaser')}/{len(a)} caught" + (f", {min(int(r['disasters']) for r in a)}+ disasters" if sc == 7 else "")
    hs = [f(r, "survived") for r in h]
    look = a[0]["lookahead"]
    need = 180
    ok = min(s) >= need and (sc != 7 or min(int(r["disasters"]) for r in a) >= 3)
    note = "met" if ok else (f"NOT MET: min {min(s):.0f} s; {causes.count('chaser')} of {len(a)} runs caught by the chaser "
                             f"(its speed has no limit and outgrows the push), {causes.count('obstacle')} by obstacles")
    print(f"{names[sc]:15} {st.median(s):6.0f}s {min(s):6.0f}s {reached:22} {look + ' s in sight':>9} {st.median(hs):12.0f}s {'(the time is the score)':>22}  {note}")
a, h = runs("dino", 9, "seeing"), runs("dino", 9, "human")
if a and h:
    s = [f(r, "survived") for r in a]; hs = [f(r, "survived") for r in h]
    mins = sum(hs) / 60
    print(f"{names[9]:15} {st.median(s):6.0f}s {min(s):6.0f}s {'':22} {'-':>9} {st.median(hs):12.0f}s "
          f"{sum(f(r, 'score') for r in h) / mins:5.0f} score {sum(f(r, 'diamonds') for r in h) / mins:4.1f} dia")
PY
