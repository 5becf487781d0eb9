#!/usr/bin/env bash
# Takes the second chance in a real window under Xvfb with OS events (xdotool) and reads the outcome back
# from the log and the store. Two starts on one data folder at level 3, each brought to a lost run with a
# score of 12 (--show-screen gameover): the first presses continue and watches the video through (a drag on
# the video starts no run; the score and level are kept), the second presses continue and closes the video
# early (the game restarts from score 0); a third closes it with the back key (Escape), which must not quit.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
data="$out/data"
check=second-chance-window
source scripts/window-kit.sh
window_prepare
rm -rf "$data"
own_display

drag() { xdotool mousemove --window "$win" 400 650 mousedown 1 sleep 0.05; for _ in $(seq 1 15); do xdotool sleep 0.02 mousemove_relative -- 6 0; done; xdotool mouseup 1; }
shot() { command -v import >/dev/null && import -window "$win" "$out/$1.png" || true; }
store() { python3 -c "import json;v=json.load(open('$data/prefs.json')).get('$1',{});print(v.get('int',v.get('text','')))"; }

start() {
    window_start "$1" --show-screen gameover
    wait_log "Adapter: .* is initialized." || fail "start $1: the ads service did not start"
    # The lost run's screen, and a video loaded (the local service takes under a second).
    sleep 1.5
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

# Start 3: continue, then the back key a second into the video: it closes the video early, it does not quit.
start 3
click 0 -110
sleep 1
key Escape
wait_log "HandleRewardBasedVideoClosed" 30 || fail "start 3: the back key did not close the video"
sleep 0.5
kill -0 "$game" 2>/dev/null || fail "start 3: the back key on the video quit the game"
grep -q "HandleRewardBasedVideoRewarded" "$data/player.log" && fail "start 3: closing with the back key gave the reward"
shot back-key
finish 3
[ "$(store CurrentScore)" = 0 ] || fail "start 3: score $(store CurrentScore), not 0 after the back key closed the video"
if grep -qE "^[0-9:.]+ \[error\]" "$data/player.log"; then fail "an error was logged"; fi
echo "second-chance-window: ok"
