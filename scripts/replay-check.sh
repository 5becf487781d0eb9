#!/usr/bin/env bash
# Records play in a real window under Xvfb, driven by OS pointer events from xdotool (drags at a 60 Hz
# pointer, slow and fast, and clicks), then replays the recording headless and checks that the scene dump and
# the game's figures are identical to the live game's.
#
# Usage: scripts/replay-check.sh [SECONDS] [OUT_DIR]     (default 120 s of play)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-120}"
out="${2:-$(mktemp -d)}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
check=replay-check
source scripts/kit.sh
kit_prepare
frames=$((seconds * 120))

cat > "$out/drive.sh" <<'DRIVE'
#!/usr/bin/env bash
# Plays like a person: drags left and right at a 60 Hz pointer, sometimes slow, sometimes fast, with taps.
seconds="$1"
wid="$(bash scripts/kit.sh find-window)" || { echo "drive: no game window" >&2; exit 0; }
sleep 1
end=$((SECONDS + seconds))
n=0
while [ "$SECONDS" -lt "$end" ]; do
    n=$((n + 1))
    xdotool mousemove --window "$wid" 270 500 mousedown 1 2>/dev/null || exit 0
    steps=$((20 + (n * 7) % 40))
    dx=$(( (n % 2 == 0 ? 1 : -1) * (2 + n % 5) ))
    for _ in $(seq 1 "$steps"); do
        xdotool sleep 0.016 mousemove_relative -- "$dx" 0 2>/dev/null || exit 0
    done
    xdotool mouseup 1 sleep 0.3 2>/dev/null || exit 0
    if [ $((n % 6)) -eq 0 ]; then
        xdotool click 1 2>/dev/null || exit 0
    fi
done
DRIVE
chmod +x "$out/drive.sh"

rm -rf "$out/data" "$out/live.rec"
kit_display
kit_game_bg --frames "$frames" --record "$out/live.rec" --data-dir "$out/data" \
    --dump-scene "$out/live-scene.json" --stats > "$out/live-stats.json" 2> "$out/live.err"
"$out/drive.sh" "$seconds" &
code=0
wait "$kit_game_pid" || code=$?
[ "$code" -eq 0 ] || { echo "replay-check: the live game exited with $code" >&2; tail -n 20 "$out/live.err" >&2; exit 1; }

kit_game --headless --replay "$out/live.rec" --dump-scene "$out/replay-scene.json" --stats > "$out/replay-stats.json" 2> "$out/replay.err"
grep "Vantiro: " "$out/replay.err" || true
cmp -s "$out/live-scene.json" "$out/replay-scene.json" || { echo "replay-check: the scene dumps differ" >&2; diff "$out/live-scene.json" "$out/replay-scene.json" | head -n 20 >&2; exit 1; }
python3 - "$out/live-stats.json" "$out/replay-stats.json" <<'PY'
import json, sys
machine = {"wallSeconds", "framesPerSecond", "allocatedBytesPerFrame", "peakWorkingSetMB", "phaseMicroseconds", "firstFrameMs", "firstReloadMs", "frameTimes"}
live, replay = (json.load(open(p)) for p in sys.argv[1:3])
game = {k: v for k, v in live.items() if k not in machine}
diff = {k: (v, replay.get(k)) for k, v in game.items() if replay.get(k) != v}
assert not diff, f"replay-check: figures differ (live, replay): {diff}"
assert live["runsStarted"] >= 1, f"replay-check: the drags never started a run: {live}"
print(f"replay-check: identical after {live['frames']} frames ({live['runsStarted']} runs, level {live['level']}, score {live['score']})")
PY
echo "replay-check: recording $(stat -c %s "$out/live.rec") bytes for $frames frames"
