#!/usr/bin/env bash
# Plays the game in a real window under Xvfb for a few seconds (the autopilot drags like a player)
# and fails if the process crashes or logs an exception. Installs Xvfb and Mesa's software GL when missing.
# Usage: scripts/window-smoke.sh [OUT [GAME OPTION...]]; the options are added to the game's command line.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
extra=("${@:2}")

check=window-smoke
source scripts/kit.sh
kit_prepare
kit_display
rm -rf "$out/data"
set +e
kit_game --frames 600 --autoplay --seed 3 --data-dir "$out/data" --screenshot "$out/window.png" --stats \
    "${extra[@]}" > "$out/stats.json" 2> "$out/stderr.log"
code=$?
set -e
cat "$out/stats.json" || true
if [ "$code" -ne 0 ]; then
    echo "window-smoke: the game exited with code $code" >&2
    tail -n 40 "$out/stderr.log" >&2
    exit 1
fi
if grep -qE "^[0-9:.]+ \[error\]" "$out/data/player.log"; then
    echo "window-smoke: the game logged an error or exception:" >&2
    grep -E -A 8 "^[0-9:.]+ \[error\]" "$out/data/player.log" | head -n 40 >&2
    exit 1
fi
python3 - "$out/stats.json" <<'PY'
import json, sys
s = json.load(open(sys.argv[1]))
assert s["exceptions"] == 0, s
assert s["frames"] == 600, s
PY
[ -s "$out/window.png" ] || { echo "window-smoke: no screenshot written" >&2; exit 1; }
echo "window-smoke: ok ($(python3 -c "import json;print(json.load(open('$out/stats.json'))['framesPerSecond'])") fps)"
