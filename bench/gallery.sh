#!/usr/bin/env bash
# Screenshot gallery: a PNG of every scene and every menu panel, each from its own short window run driven by
# an input script, into one folder.
# Usage: bench/gallery.sh [OUT_DIR]      (default /tmp/flipside-gallery; JOBS=N runs N windows at once, default 4;
#        SIZE=WxH the window size, default 540x960)
# Needs xvfb-run (each window gets its own virtual display) or, without it, a $DISPLAY (then one at a time).
set -euo pipefail
cd "$(dirname "$0")/.."
OUT="${1:-/tmp/flipside-gallery}"
JOBS="${JOBS:-4}"
SIZE="${SIZE:-540x960}"
mkdir -p "$OUT"
WORK="$(mktemp -d)"
trap 'rm -rf "$WORK"' EXIT

dotnet build src/Flipside.Desktop -c Release -v q -nologo >/dev/null
DLL="src/Flipside.Desktop/bin/Release/net10.0/flipside.dll"
if command -v xvfb-run >/dev/null; then :; elif [ -n "${DISPLAY:-}" ]; then JOBS=1; else
  echo "gallery: needs xvfb-run or a DISPLAY" >&2; exit 1; fi

# A store file from "key kind value" lines (kinds int, float, text).
prefs() {
  local dir="$1"; shift
  mkdir -p "$dir"
  { echo '{ "version": 1, "entries": {'
    local first=1
    while read -r key kind value; do
      [ -z "$key" ] && continue
      [ $first = 1 ] || echo ','
      first=0
      if [ "$kind" = text ]; then printf '"%s": { "kind": "text", "value": "%s" }' "$key" "$value"
      else printf '"%s": { "kind": "%s", "value": %s }' "$key" "$kind" "$value"; fi
    done
    echo '} }'; } > "$dir/prefs.json"
}

# A returning player with something to spend, and no promotion due for a while.
PLAYER=$'playerName text Alex\ngoldCoinCount int 1250\ndıamondCount int 340\nemeraldCount int 160\nMenuClickCount int 0\nbestScore float 42.5'

# The frame of the first fatal hit of an untouched run: DEATH_FRAME SCENE [PREFS] (a headless run with the
# gallery's seed and store finds it; the game logs "fatal hit at frame N").
death_frame() {
  local scene="$1" store="${2:-}" dir
  dir="$(mktemp -d -p "$WORK")"
  if [ -n "$store" ]; then prefs "$dir" <<<"$store"; fi
  dotnet "$DLL" --headless --seed 5 --no-browser --data-dir "$dir" --scene "$scene" --frames 20000 --dump "$dir/dump.json" >/dev/null 2>&1 || true
  grep -o 'fatal hit at frame [0-9]*' "$dir/dump.json" | head -1 | grep -o '[0-9]*$' || echo 0
}

# shot NAME FRAMES "SCRIPT" [PREFS] [ENV=VALUE ...] [-- extra game args]
shot() {
  local name="$1" frames="$2" script="$3" store="${4:-}"; shift 4 || shift $#
  local dir="$WORK/$name"
  mkdir -p "$dir"
  if [ -n "$store" ]; then prefs "$dir/data" <<<"$store"; else mkdir -p "$dir/data"; fi
  printf '%s\n' "$script" > "$dir/input.txt"
  local env=() args=()
  while [ $# -gt 0 ]; do
    if [ "$1" = -- ]; then shift; args=("$@"); break; fi
    env+=("$1"); shift
  done
  echo "$name|$frames|${env[*]:-}|${args[*]:-}" >> "$WORK/jobs.txt"
}

run_job() { # index line
  local slot="$1" name frames env args
  IFS='|' read -r name frames env args <<<"$2"
  local dir="$WORK/$name"
  local cmd=(dotnet "$DLL" --fixed-dt --seed 5 --no-browser --data-dir "$dir/data" --input "$dir/input.txt"
             --frames "$frames" --screenshot "$OUT/$name.png" --window-size "$SIZE")
  # shellcheck disable=SC2206
  [ -n "$args" ] && cmd+=($args)
  # shellcheck disable=SC2086
  if command -v xvfb-run >/dev/null; then
    env $env xvfb-run -n $((200 + slot)) -s "-screen 0 1280x2100x24" "${cmd[@]}" >"$dir/out.txt" 2>&1
  else
    env $env "${cmd[@]}" >"$dir/out.txt" 2>&1
  fi || { echo "gallery: $name failed:"; tail -5 "$dir/out.txt"; }
  [ -f "$OUT/$name.png" ] && echo "  $name.png"
}

# ----- first launch -----
shot 00-loading 90 ""
shot 01-name-panel 330 ""
# ----- the menu and its panels (the loading cover lifts after 300 frames) -----
shot scene-0-menu 330 "" "$PLAYER"
shot menu-maps 340 "310 click PlayButton" "$PLAYER"
shot menu-shop 340 $'310 click ShopButton\n320 click SonrakiKarakter' "$PLAYER"
shot menu-skills 340 "310 click Shop2Button" "$PLAYER"
shot menu-settings 340 "310 click SettingsButton" "$PLAYER"
shot menu-modes-locked 340 "310 click ModPaneliniAc" "$PLAYER"
shot menu-modes-open 340 "310 click ModPaneliniAc" "$PLAYER"$'\nTotalPlayTime float 900'
shot menu-news 340 "310 click openPanel panelquit" "$PLAYER"
shot menu-help 340 "310 click openPanel menupanel" "$PLAYER"
shot menu-calendar 340 $'310 click openPanel calendarPanel\n320 click ClaimReward 0' "$PLAYER"
shot menu-lootboxes 340 "310 click openPanel lootBoxPanel" "$PLAYER"
shot menu-win-panel 350 $'310 click openPanel lootBoxPanel\n320 click ClaimGoldLootBox' "$PLAYER"
shot menu-rewarded-ad 420 "310 click OdulluReklamGoster" "$PLAYER"
shot menu-promotion 520 "310 click openPanel menupanel" "${PLAYER/MenuClickCount int 0/MenuClickCount int 4}"
# ----- Prime mode -----
TAPS=$(for f in $(seq 30 40 1200); do echo "$f key Space"; done)
for m in 1 2 3 4; do shot "scene-$m-prime-map$m" 240 "$TAPS" "$PLAYER" -- --scene $m; done
shot prime-phase2 120 "$TAPS" "$PLAYER" FLIPSIDE_BENCH_STATE=prime-busiest -- --scene 2
shot prime-turned-view 600 "$TAPS" "$PLAYER" FLIPSIDE_BENCH_STATE=prime-busiest -- --scene 2
# Phase 2 at its tightest on map 1: hazards half a second apart, each with room to cross before the next.
shot prime-late-tight 150 "$TAPS" "$PLAYER" FLIPSIDE_BENCH_STATE=prime-tight -- --scene 1
shot prime-hint 60 "" "$PLAYER" -- --scene 1
PRIME_DEATH=$(death_frame 1 "$PLAYER")
shot prime-hit $((PRIME_DEATH + 3)) "" "$PLAYER" -- --scene 1          # the flash, the burst, the shake
shot prime-game-over $((PRIME_DEATH + 70)) "" "$PLAYER" -- --scene 1   # the card with the run's score and the best
shot prime-game-over-new-best $((PRIME_DEATH + 70)) "" "${PLAYER/bestScore float 42.5/bestScore float 3}" -- --scene 1
shot prime-paused 120 "100 key Escape" "$PLAYER" -- --scene 1
# The third death of a session brings the interstitial.
# (untouched, a run ends within 25 s at this seed; RESTART after each)
shot prime-interstitial 5000 $'1800 click Restart1\n3600 click Restart1' "$PLAYER" -- --scene 1
# ----- Pursuit mode -----
PTAPS=$(for f in $(seq 40 61 1200); do echo "$f key Space"; done)
shot scene-5-pursuit-normal 300 "$PTAPS" "$PLAYER" -- --scene 5
shot scene-6-pursuit-hard 110 "$PTAPS" "$PLAYER" -- --scene 6
shot scene-7-pursuit-chaos 300 "$PTAPS" "$PLAYER" -- --scene 7
PURSUIT_DEATH=$(death_frame 5 "$PLAYER")
shot pursuit-hit $((PURSUIT_DEATH + 4)) "" "$PLAYER" -- --scene 5
shot pursuit-game-over $((PURSUIT_DEATH + 80)) "" "$PLAYER" -- --scene 5
shot pursuit-paused 130 "100 key Escape" "$PLAYER" -- --scene 5
shot pursuit-hint 60 "" "$PLAYER" -- --scene 6
# ----- Forge mode -----
FTAPS=$(for f in $(seq 20 3 50); do echo "$f key Space"; done)
shot scene-8-forge-first-level 60 "$FTAPS" "$PLAYER" -- --scene 8
shot forge-last-level 60 "$FTAPS" "$PLAYER"$'\nClickerClicks int 10000\nClickerCoins int 4200' -- --scene 8
# ----- dino runner -----
shot scene-9-dino-running 200 $'150 key Space' "$PLAYER" -- --scene 9
shot dino-game-over 700 "" "$PLAYER" -- --scene 9
shot dino-paused 130 "100 click Pause" "$PLAYER" -- --scene 9

echo "gallery: $(wc -l < "$WORK/jobs.txt") pictures into $OUT"
n=0
while IFS= read -r line; do
  run_job $n "$line" &   # each window its own display number
  n=$((n + 1))
  # at most JOBS windows at a time
  while [ "$(jobs -rp | wc -l)" -ge "$JOBS" ]; do wait -n; done
done < <(sort -t'|' -k2,2nr "$WORK/jobs.txt")   # longest first, so none is left running alone at the end
wait
