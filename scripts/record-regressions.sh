#!/usr/bin/env bash
# Records the regression recordings kept in tests/Vantiro.Desktop.Tests/Recordings from a real window under
# Xvfb, driven by OS events from xdotool, each for the input fault it guards (see the README there). Run it
# again when a change of the game's rules makes the kept recordings differ on purpose.
set -euo pipefail
cd "$(dirname "$0")/.."
dest="tests/Vantiro.Desktop.Tests/Recordings"
work="$(mktemp -d)"
check=record-regressions
source scripts/kit.sh
kit_prepare
game_pid=""
kit_on_exit 'rm -rf "$work"'
kit_on_exit '[ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null'
kit_display

# record NAME FRAMES PREFS DRIVE...: plays FRAMES frames in a 540x810 window while DRIVE runs against it.
record() {
    local name=$1 frames=$2 prefs=$3
    shift 3
    rm -rf "$work/$name"
    mkdir -p "$work/$name"
    [ -n "$prefs" ] && printf '%s' "$prefs" > "$work/$name/prefs.json"
    kit_game_bg --window 540x810 --seed 11 \
        --frames "$frames" --data-dir "$work/$name" --record "$work/$name.rec" --dump-scene "$work/$name.scene.json" \
        >"$work/$name.out" 2>"$work/$name.err"
    game_pid=$kit_game_pid
    wid="$(kit_find_window "$game_pid")" || wid=""
    if [ -z "$wid" ]; then
        echo "record-regressions: $name: no window" >&2
        tail -n 5 "$work/$name.err" >&2
        return 1
    fi
    sleep 1.2
    "$@" || true
    wait "$game_pid"
    game_pid=""
    cp "$work/$name.rec" "$dest/$name.rec"
    echo "record-regressions: $name.rec ($(stat -c %s "$dest/$name.rec") bytes): $(evidence "$work/$name")"
}

# What the recording shows: the first ring's turn, whether a run started, the sound switch.
evidence() {
    python3 - "$1" <<'PY'
import json, os, sys
base = sys.argv[1]
scene = json.load(open(base + ".scene.json"))
prefs = json.load(open(os.path.join(base, "prefs.json")))
def find(objs):
    for o in objs:
        if "Helix" in o.get("components", []):
            return o
        hit = find(o.get("children", []))
        if hit:
            return hit
ring = find(scene["objects"])
yaw = ring["euler"][1] if ring else None
print(f"ring yaw {yaw}, runs {prefs.get('gamesPlayedCount', {}).get('int', 0)}, isMute {prefs.get('isMute', {}).get('text', 'False')}")
PY
}

drag_slow_60hz() {
    # 150 px at 60 reports a second, 60 px/s: one pixel a report, most frames see no report at all.
    xdotool mousemove --window "$wid" 200 560 mousedown 1 sleep 0.05
    for _ in $(seq 150); do xdotool sleep 0.0167 mousemove_relative -- 1 0; done
    xdotool mouseup 1
}

click_sound_0ms() {
    # The settings button, then a press and release with no time between them on the settings screen's sound row.
    xdotool mousemove --window "$wid" 55 90 mousedown 1 sleep 0.08 mouseup 1 sleep 0.5
    xdotool mousemove --window "$wid" 270 110 mousedown 1 mouseup 1 sleep 0.3
}

hold_right_1s() {
    xdotool keydown Right sleep 1 keyup Right
}

pause_space() {
    xdotool mousemove --window "$wid" 200 560 mousedown 1 sleep 0.05
    for _ in $(seq 40); do xdotool sleep 0.008 mousemove_relative -- 3 0; done
    xdotool mouseup 1 sleep 0.6 key space sleep 0.8 key p
}

record drag-60hz-slow 600 "" drag_slow_60hz
record click-0ms-sound 480 '{"gamesPlayedCount":{"int":1}}' click_sound_0ms
record keys-right-1s 420 "" hold_right_1s
record pause-space-p 480 "" pause_space
