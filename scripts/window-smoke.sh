#!/usr/bin/env bash
# Plays the game in a real window under Xvfb for a few seconds (the autopilot drags like a player)
# and fails if the process crashes or logs an exception. Installs Xvfb and Mesa's software GL when missing.
# Usage: scripts/window-smoke.sh [OUT [GAME OPTION...]]; the options are added to the game's command line.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
extra=("${@:2}")

if ! command -v xvfb-run >/dev/null || ! command -v xauth >/dev/null || ! dpkg -s libgl1-mesa-dri >/dev/null 2>&1; then
    if [ "$(id -u)" = 0 ]; then
        apt-get update -qq
        DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth libgl1-mesa-dri >/dev/null
    elif command -v sudo >/dev/null && sudo -n true 2>/dev/null; then
        sudo apt-get update -qq
        sudo DEBIAN_FRONTEND=noninteractive apt-get install -y -qq xvfb xauth libgl1-mesa-dri >/dev/null
    else
        echo "window-smoke: xvfb-run is missing and we are not root to install it" >&2
        exit 1
    fi
fi

dotnet build src/Vantiro.Desktop -c Release -v q -nologo >/dev/null
case "$(uname -m)" in x86_64) rid=linux-x64 ;; aarch64) rid=linux-arm64 ;; *) rid="linux-$(uname -m)" ;; esac
if [ ! -e "src/Vantiro.Desktop/bin/Release/net10.0/runtimes/$rid/native/libraylib.so" ]; then
    # The window library ships no native build for this machine: there is no window to test here.
    echo "window-smoke: skipped: Raylib-cs has no native library for $rid"
    exit 0
fi
# xvfb-run -a can hand out a display that another X server on the machine takes a moment later; the
# game then cannot open its window. That is the machine, not the game: try again on a fresh server.
for attempt in 1 2 3; do
    rm -rf "$out/data"
    set +e
    xvfb-run -a -n $((100 + RANDOM % 400)) -s "-screen 0 1280x1024x24" \
        dotnet run --no-build --project src/Vantiro.Desktop -c Release -- \
        --frames 600 --autoplay --seed 3 --data-dir "$out/data" --screenshot "$out/window.png" --stats \
        ${VANTIRO_NTP_SERVER:+--time-server "$VANTIRO_NTP_SERVER"} "${extra[@]}" > "$out/stats.json" 2> "$out/stderr.log"
    code=$?
    set -e
    if [ "$code" -eq 0 ] || ! grep -q "Failed to open display\|No display to open a window on" "$out/stderr.log"; then
        break
    fi
    echo "window-smoke: the X server went away (attempt $attempt), trying again" >&2
done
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
