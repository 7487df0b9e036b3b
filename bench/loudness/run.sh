#!/usr/bin/env bash
# Loudness: plays a scripted session in the window on a private PulseAudio null sink, records the sink's
# monitor and prints, per clip and for each music loop, RMS and peak in dBFS, with the mix targets beside them.
# Sequence: the menu's music alone, a calendar reward, a Prime run on map 1 (flips, coins, a death), then Forge
# strikes. Needs pulseaudio and pulseaudio-utils (parec, pactl); runs under a private Xvfb when no DISPLAY is set.
# Usage: bench/loudness/run.sh [SEED]        (default 5). Exit code 3: a target missed.
set -euo pipefail
self="$(cd "$(dirname "$0")" && pwd)/$(basename "$0")"
cd "$(dirname "$self")/../.."
seed=${1:-5}
for tool in pulseaudio parec pactl python3; do
  command -v "$tool" >/dev/null || { echo "loudness: $tool is missing (apt packages pulseaudio pulseaudio-utils)" >&2; exit 1; }
done
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" "$self" "$@"; fi
dotnet build src/Flipside.Desktop -c Release -nologo -v q >/dev/null
dll=src/Flipside.Desktop/bin/Release/net10.0/flipside.dll
tmp=$(mktemp -d)
pa=""; rec=""
cleanup() { [ -n "$rec" ] && kill "$rec" 2>/dev/null; [ -n "$pa" ] && kill "$pa" 2>/dev/null; wait 2>/dev/null; rm -rf "$tmp"; }
trap cleanup EXIT
# A sound server of our own: its socket in a private runtime folder, one null sink as the default output.
export XDG_RUNTIME_DIR="$tmp/run" PULSE_SERVER="unix:$tmp/run/pulse/native"
mkdir -m 700 "$XDG_RUNTIME_DIR"
pulseaudio -n --daemonize=no --exit-idle-time=-1 --disable-shm=yes --log-level=error \
  -L module-native-protocol-unix -L "module-null-sink sink_name=flipside rate=44100 channels=2" >"$tmp/pulse.log" 2>&1 &
pa=$!
for _ in $(seq 100); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
pactl set-default-sink flipside
pactl set-sink-volume flipside 100%

# A returning player, so no name card and no promotion stand in the way.
mkdir -p "$tmp/data"
cat > "$tmp/data/prefs.json" <<'JSON'
{ "version": 1, "entries": {
"playerName": { "kind": "text", "value": "Alex" }, "goldCoinCount": { "kind": "int", "value": 1250 },
"MenuClickCount": { "kind": "int", "value": 0 } } }
JSON
{
  echo "# the menu's music alone for about 8 s, then a calendar reward"
  echo "500 click openPanel calendarPanel"
  echo "530 click ClaimReward 0"
  echo "600 key Escape"
  echo "# a Prime run on map 1: a flip every second for 25 s, then none until the run ends"
  echo "640 click PlayButton"
  echo "670 click Level1Button"
  for f in $(seq 760 60 2260); do echo "$f key Space"; done
  echo "# back to the menu from the death card, then Forge strikes"
  echo "3400 click Menu"
  echo "3500 click tkbutton"
  for f in $(seq 3600 30 3900); do echo "$f click OnScreenClicked"; done
} > "$tmp/input.txt"
frames=4000

# A short capture latency, so what the sink played is on disk soon after (the default holds up to 2 s back).
parec -d flipside.monitor --format=float32le --rate=44100 --channels=2 --raw --latency-msec=20 >"$tmp/rec.raw" &
rec=$!
# The game starts once the server lists the recording stream (the recording itself begins with the first sound).
for _ in $(seq 200); do [ -n "$(pactl list short source-outputs 2>/dev/null)" ] && break; sleep 0.05; done
[ -n "$(pactl list short source-outputs 2>/dev/null)" ] || { echo "loudness: parec did not connect to the sink" >&2; exit 1; }
echo "loudness: playing ${frames} frames in the window (about $((frames / 60)) s) on a null sink, recording its monitor"
dotnet "$dll" --seed "$seed" --no-browser --data-dir "$tmp/data" --input "$tmp/input.txt" --frames "$frames" --dump "$tmp/dump.json" 2>"$tmp/game.err" \
  || { echo "loudness: the game failed:" >&2; tail -5 "$tmp/game.err" >&2; exit 1; }
# The game's last sound ended well before it quit (the script's last strike is 100 frames before the end), and
# analyse.py says so if the recording stops short of any logged effect.
kill -INT "$rec"; wait "$rec" 2>/dev/null || true; rec=""
[ -n "${LOUDNESS_KEEP:-}" ] && mkdir -p "$LOUDNESS_KEEP" && cp "$tmp/rec.raw" "$tmp/dump.json" "$LOUDNESS_KEEP"/
python3 "$(dirname "$self")/analyse.py" "$tmp/rec.raw" "$tmp/dump.json"
