#!/usr/bin/env bash
# Takes the second chance in a real window under Xvfb with OS events (xdotool) and reads the outcome back
# from the log and the store. Two starts on one data folder at level 3, each brought to a lost run with a
# score of 12 (--show-screen gameover): the first presses continue and watches the video through (a drag on
# the video starts no run; the score and level are kept), the second presses continue and closes the video
# early (the game restarts from score 0).
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
bash scripts/apt-ensure.sh xvfb xauth libgl1-mesa-dri xdotool >/dev/null
dotnet build src/Vantiro.Desktop -c Release -v q -nologo >/dev/null
case "$(uname -m)" in x86_64) rid=linux-x64 ;; aarch64) rid=linux-arm64 ;; *) rid="linux-$(uname -m)" ;; esac
if [ ! -e "src/Vantiro.Desktop/bin/Release/net10.0/runtimes/$rid/native/libraylib.so" ]; then
    echo "second-chance-window: skipped: Raylib-cs has no native library for $rid"
    exit 0
fi

data="$out/data"
rm -rf "$data"
xvfb_pid=""
game=""
cleanup() {
    [ -n "$game" ] && kill "$game" 2>/dev/null || true
    [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
}
trap cleanup EXIT
# A display of our own, far from the numbers xvfb-run -a hands out; kept only once our server answers on it.
display=""
for attempt in 1 2 3 4 5; do
    n=$((1000 + RANDOM % 28000))
    [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!
    for _ in $(seq 1 30); do [ -S "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
    if kill -0 "$xvfb_pid" 2>/dev/null && DISPLAY=":$n" xdotool getdisplaygeometry >/dev/null 2>&1; then
        display=":$n"
        break
    fi
    kill "$xvfb_pid" 2>/dev/null || true
    xvfb_pid=""
done
[ -n "$display" ] || { echo "second-chance-window: no X server came up" >&2; exit 1; }
export DISPLAY="$display"

# Canvas units (1080 x 1620, origin at the centre, y up) to the 540 x 810 window's pixels.
px() { python3 -c "print(round(($1/1080+0.5)*540), round((0.5-$2/1620)*810))"; }
click() { read -r x y < <(px "$1" "$2"); xdotool mousemove --window "$win" "$x" "$y" mousedown 1 sleep 0.08 mouseup 1; sleep 0.3; }
drag() { xdotool mousemove --window "$win" 400 650 mousedown 1 sleep 0.05; for _ in $(seq 1 15); do xdotool sleep 0.02 mousemove_relative -- 6 0; done; xdotool mouseup 1; }
key() { xdotool mousemove --window "$win" 270 600 keydown "$1" sleep 0.08 keyup "$1"; sleep 0.3; }
shot() { command -v import >/dev/null && import -window "$win" "$out/$1.png" || true; }
fail() { echo "second-chance-window: $*" >&2; tail -n 20 "$data/player.log" >&2 || true; exit 1; }
# Waits up to $2 tenths of a second for this start's log to hold a line matching $1.
wait_log() { for _ in $(seq 1 "${2:-100}"); do grep -q -- "$1" "$data/player.log" 2>/dev/null && return 0; sleep 0.1; done; return 1; }
store() { python3 -c "import json;v=json.load(open('$data/prefs.json')).get('$1',{});print(v.get('int',v.get('text','')))"; }

start() {
    dotnet run --no-build --project src/Vantiro.Desktop -c Release -- --data-dir "$data" --show-screen gameover > "$out/stdout-$1.log" 2> "$out/stderr-$1.log" &
    game=$!
    win=""
    for _ in $(seq 1 100); do
        win="$(xdotool search --name '^Vantiro$' 2>/dev/null | head -n 1 || true)"
        [ -n "$win" ] && break
        sleep 0.1
    done
    [ -n "$win" ] || fail "start $1: no window"
    wait_log "Adapter: .* is initialized." || fail "start $1: the ads service did not start"
    # The lost run's screen, and a video loaded (the local service takes under a second).
    sleep 1.5
}

finish() {
    key Escape
    key Escape
    for _ in $(seq 1 50); do kill -0 "$game" 2>/dev/null || break; sleep 0.1; done
    if kill -0 "$game" 2>/dev/null; then kill "$game"; fail "start $1: two presses of Escape did not quit"; fi
    wait "$game" || fail "start $1: the game exited with code $?"
    game=""
}

mkdir -p "$data"
# No rate dialog in the way (its schedule is the rate prompt's own check).
echo '{"CurrentLevel": {"int": 3}, "gamesPlayedCount": {"int": 1}, "NextRatePopupTarget": {"int": 999999}}' > "$data/prefs.json"

# Start 1: continue, then the whole video.
start 1
shot gameover
click 0 -110
sleep 1.5
shot video
played="$(store gamesPlayedCount)"
drag
wait_log "HandleRewardBasedVideoRewarded" 80 || fail "start 1: the video gave no reward"
wait_log "HandleRewardBasedVideoClosed" 30 || fail "start 1: the video did not close"
sleep 0.5
shot continued
finish 1
[ "$(store gamesPlayedCount)" = "$played" ] || fail "start 1: a drag on the video started a run"
[ "$(store CurrentScore)" = 12 ] || fail "start 1: score $(store CurrentScore), not 12"
[ "$(store CurrentLevel)" = 3 ] || fail "start 1: level $(store CurrentLevel), not 3"
[ "$(store isSecondChance)" = True ] || fail "start 1: the second chance is not marked"

# Start 2: continue, then the close control a second into the video.
start 2
click 0 -110
sleep 1
click 440 720
wait_log "HandleRewardBasedVideoClosed" 30 || fail "start 2: the close control did not close the video"
sleep 0.5
shot restarted
finish 2
grep -q "HandleRewardBasedVideoRewarded" "$data/player.log" && fail "start 2: an early close gave the reward"
[ "$(store CurrentScore)" = 0 ] || fail "start 2: score $(store CurrentScore), not 0 after an early close"
[ "$(store isSecondChance)" = False ] || fail "start 2: the second chance is still marked after the restart"
if grep -qE "^[0-9:.]+ \[error\]" "$data/player.log"; then fail "an error was logged"; fi
echo "second-chance-window: ok"
