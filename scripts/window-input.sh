#!/usr/bin/env bash
# Real OS input in a real window under Xvfb (xdotool): a 150 px drag at 60 Hz turns the tower as much as the
# same drag at 1000 Hz (within 5 %); the same share of the picture dragged in a 1280x720 window turns the
# same as in 540x810 (within 2 %); a 0 ms click (press and release between two frames) on the sound button
# switches the sound; Space pauses a run and P resumes it; losing the focus pauses; F12 writes its screenshot
# into the data folder, not the working folder; a stored window rectangle off the screen comes back onto it.
# Outcomes are read back from --dump-scene, prefs.json and player.log. Installs what it needs.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
check=window-input
source scripts/kit.sh
kit_prepare
game_pid=""
kit_on_exit '[ -n "$game_pid" ] && kill "$game_pid" 2>/dev/null'
kit_display

# Starts the game in a window of size $1 with data folder $2; sets game_pid and wid.
launch() {
    local size=$1 data=$2 prefs=${3:-}
    rm -rf "$data"
    if [ -n "$prefs" ]; then
        mkdir -p "$data"
        printf '%s' "$prefs" > "$data/prefs.json"
    fi
    local sized=()
    [ -n "$size" ] && sized=(--window "$size")
    # From the output folder: F12 must not write into the working folder.
    pushd "$out" >/dev/null
    kit_game_bg "${sized[@]}" --data-dir "$data" --dump-scene "$data.scene.json" --verbose >"$data.out" 2>"$data.err"
    popd >/dev/null
    game_pid=$kit_game_pid
    wid="$(kit_find_window "$game_pid")" || wid=""
    if [ -z "$wid" ]; then
        echo "window-input: the window did not appear" >&2
        tail -n 5 "$data.err" >&2 || true
        exit 1
    fi
    # Input sent before the first frame is drawn goes nowhere; then let a few frames pass.
    kit_wait_drawn "$wid" || { echo "window-input: nothing drawn in the window" >&2; exit 1; }
    sleep 0.5
}

finish() {
    local data=$1
    kill -TERM "$game_pid"
    local code=0
    timeout 20 tail --pid="$game_pid" -f /dev/null || true
    wait "$game_pid" || code=$?
    game_pid=""
    if [ "$code" -ne 0 ]; then
        echo "window-input: the game exited with $code" >&2
        tail -n 20 "$data.err" >&2
        exit 1
    fi
}

# The window's top-left corner on the screen, and its size.
geometry() {
    eval "$(xdotool getwindowgeometry --shell "$wid")"
    wx=$X wy=$Y ww=$WIDTH wh=$HEIGHT
}

# One horizontal drag from window point ($1, $2): $3 reports of $4 px, $5 s apart.
drag() {
    local x=$1 y=$2 reports=$3 step=$4 gap=$5
    local args=(mousemove $((wx + x)) $((wy + y)) mousedown 1 sleep 0.05)
    for _ in $(seq "$reports"); do
        args+=(sleep "$gap" mousemove_relative -- "$step" 0)
    done
    args+=(sleep 0.05 mouseup 1)
    xdotool "${args[@]}"
}

# The turn of the tower's first ring, from a scene dump (rings start unturned).
ring_turn() {
    python3 - "$1" <<'PY'
import json, sys
scene = json.load(open(sys.argv[1]))
found = []
def walk(o):
    comps = o.get("components", [])
    names = [c if isinstance(c, str) else c.get("type", "") for c in comps]
    if any(n.endswith("Helix") for n in names):
        found.append(o)
    for c in o.get("children", []):
        walk(c)
roots = scene if isinstance(scene, list) else scene.get("objects", scene.get("roots", []))
for r in roots:
    walk(r)
if not found:
    sys.exit("no ring in the scene dump")
yaw = found[0]["euler"][1] % 360.0
print(yaw - 360.0 if yaw > 180.0 else yaw)
PY
}

# Drags in a window of size $1 from ($2, $3) in picture-relative units, and prints the ring's turn.
measure() {
    local size=$1 reports=$2 step=$3 gap=$4 name=$5
    launch "$size" "$out/$name"
    geometry
    local pw=$((wh * 2 / 3)); [ "$pw" -gt "$ww" ] && pw=$ww
    local px=$(((ww - pw) / 2)) ph=$((pw * 3 / 2))
    local py=$(((wh - ph) / 2))
    drag $((px + pw * 3 / 10)) $((py + ph * 68 / 100)) "$reports" "$step" "$gap"
    sleep 0.3
    finish "$out/$name"
    ring_turn "$out/$name.scene.json"
}

slow=$(measure 540x810 30 5 0.0167 drag60)
fast=$(measure 540x810 150 1 0.001 drag1000)
# 150 px of a 540 px wide picture is 133 px of the 480 px wide picture in a 1280x720 window.
wide=$(measure 1280x720 19 7 0.0167 wide60)
echo "window-input: 150 px drag turned ${slow} deg at 60 Hz, ${fast} deg at 1000 Hz; in 1280x720 the same share turned ${wide} deg"
python3 - "$slow" "$fast" "$wide" <<'PY'
import sys
slow, fast, wide = (float(v) for v in sys.argv[1:])
expected = -(360.0 / 540.0) * 150.0 * 1.35
assert abs(slow) > 1.0, "the 60 Hz drag did not turn the tower"
assert abs(fast - slow) <= 0.05 * abs(fast), f"60 Hz {slow} vs 1000 Hz {fast}: more than 5 % apart"
assert abs(wide - slow) <= 0.02 * abs(slow) + 1.5, f"1280x720 {wide} vs 540x810 {slow}: more than 2 % apart"
assert abs(slow - expected) <= 0.05 * abs(expected), f"60 Hz {slow} vs the expected {expected:.1f}"
PY

# A 0 ms click opens the settings screen (its button shows once a game has been played), another on its sound
# row switches the sound off.
launch 540x810 "$out/click" '{"gamesPlayedCount": {"int": 1}}'

geometry
click_at() { xdotool mousemove $((wx + $1)) $((wy + $2)) mousedown 1 mouseup 1; sleep 0.3; }
# Canvas (1080x1620, centre origin, y up) to window pixels at 540x810: half scale.
click_at $(((1080 / 2 - 430) / 2)) $(((1620 / 2 - 630) / 2))
click_at $((1080 / 2 / 2)) $(((1620 / 2 - 590) / 2))
finish "$out/click"
python3 - "$out/click/prefs.json" <<'PY'
import json, sys
prefs = json.load(open(sys.argv[1]))
mute = prefs.get("isMute", {}).get("text")
assert mute == "True", f"a 0 ms click on the sound button did not switch the sound off (isMute={mute!r})"
PY
# Keys and focus during a run: Space pauses, a 0 ms P tap resumes, focus loss pauses, a click resumes.
launch 540x810 "$out/keys"
geometry
drag 150 550 8 5 0.0167
hold() { xdotool keydown "$1" sleep 0.12 keyup "$1"; sleep 0.4; }
hold space
xdotool key p; sleep 0.4
root=$(xwininfo -root | awk '/Window id/ {print $4}')
xdotool windowfocus "$root"; sleep 0.5
xdotool windowfocus "$wid"; sleep 0.3
# Beside the pause menu's buttons.
xdotool mousemove $((wx + 270)) $((wy + 760)) mousedown 1 mouseup 1; sleep 0.3
hold F12
finish "$out/keys"
python3 - "$out/keys/player.log" <<'PY'
import re, sys
# Each file line is led by the time of day.
texts = [re.sub(r"^\d{2}:\d{2}:\d{2}\.\d{3} ", "", l.strip()) for l in open(sys.argv[1])]
lines = [t for t in texts if t in ("Paused.", "Resumed.", "Window: focus lost or minimised.")]
want = ["Paused.", "Resumed.", "Window: focus lost or minimised.", "Paused.", "Resumed."]
assert lines == want, f"pause and resume went {lines}, not {want}"
PY
ls "$out/keys/screenshots/"*.png >/dev/null || { echo "window-input: F12 wrote no screenshot into the data folder" >&2; exit 1; }
if ls "$out"/screenshot*.png >/dev/null 2>&1; then
    echo "window-input: F12 wrote a screenshot into the working folder" >&2
    exit 1
fi

# A stored window far off the only monitor comes back onto it, at its stored size.
launch "" "$out/restore" '{"WindowX": {"int": 5000}, "WindowY": {"int": -3000}, "WindowWidth": {"int": 700}, "WindowHeight": {"int": 600}, "WindowFullscreen": {"int": 0}}'
geometry
finish "$out/restore"
python3 - "$wx" "$wy" "$ww" "$wh" <<'PY'
import sys
x, y, w, h = (int(v) for v in sys.argv[1:])
assert (w, h) == (700, 600), f"restored size {w}x{h}, not 700x600"
assert 0 <= x and x + w <= 1280 and 0 <= y and y + h <= 1024, f"restored at {x},{y}: off the 1280x1024 screen"
PY
echo "window-input: ok"
