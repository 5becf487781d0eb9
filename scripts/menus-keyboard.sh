#!/usr/bin/env bash
# Plays the game with the keyboard alone, in a real window under Xvfb, by OS key events (xdotool): from the
# home screen into the settings (a volume, the frame cap and the turn-left key changed and stored), back, the
# shop and back, a run turned with the new key, the pause menu and its settings, a real loss, the continue
# video watched through, and the double press of Escape that quits; then a second, recorded start whose
# recording must replay headless to the same scene and figures. Each step is read back from the log (every
# focus move is logged), the store and the screenshots the game's own F12 writes.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
data="$out/data"
check=menus-keyboard
source scripts/window-kit.sh
window_prepare
rm -rf "$data"
mkdir -p "$data"
own_display

store() { python3 -c "import json;v=json.load(open('$data/prefs.json')).get('$1',{});x=v.get('int',v.get('float',v.get('text','')));print(round(x,3) if isinstance(x,float) else x)"; }
# A tap shorter than a frame: press and release with no pause between.
tap() { xdotool key --delay 0 "$1"; sleep 0.35; }
focus_is() { sleep 0.2; [ "$(grep -o 'Focus: [A-Za-z]*' "$data/player.log" | tail -n 1)" = "Focus: $1" ] || fail "$2: focus is on '$(grep -o 'Focus: [A-Za-z]*' "$data/player.log" | tail -n 1)', not $1"; }
shots=0
screenshot() {
    tap F12
    shots=$((shots + 1))
    for _ in $(seq 1 30); do [ "$(grep -c 'Screenshot saved: ' "$data/player.log")" -ge "$shots" ] && break; sleep 0.1; done
    local file
    file="$(grep -o 'Screenshot saved: .*' "$data/player.log" | tail -n 1 | cut -d' ' -f3-)"
    [ -f "$file" ] || fail "F12 ($1): no picture was written"
    cp "$file" "$out/$1.png"
}

# A returning player at level 25 (the water rises from level 20, and a ring is worth 25, so a loss offers the
# continue video), and no rate dialog in the way.
echo '{"CurrentLevel": {"int": 25}, "gamesPlayedCount": {"int": 1}, "NextRatePopupTarget": {"int": 999999}}' > "$data/prefs.json"
window_start 1 --window 540x810
wait_log "Adapter: .* is initialized." || fail "the ads service did not start"
sleep 1

# Home: Tab shows the focus on the first button, the settings; Enter opens them.
tap Tab
focus_is SettingsButton "home"
tap Return
focus_is SoundButton "settings"

# Music down three steps, effects down one, the frame cap one step on, turn-left bound to J.
tap Down
focus_is MusicVolumeButton "settings"
tap Left; tap Left; tap Left
tap Down
tap Left
tap Down
tap Down
focus_is FrameCapButton "settings"
tap Right
tap Down
focus_is TurnLeftKeyButton "settings"
tap Return
tap j
screenshot settings
# Back home: Escape goes back one screen, it does not arm quitting.
tap Escape
grep -q "Press again to quit" "$data/player.log" && fail "Escape on the settings screen counted towards quitting"
focus_is SettingsButton "home after the settings"
sleep 1.2
[ "$(store musicLevel)" = 0.7 ] || fail "music volume stored as '$(store musicLevel)', not 0.7"
[ "$(store effectsLevel)" = 0.9 ] || fail "effects volume stored as '$(store effectsLevel)', not 0.9"
[ "$(store frameCap)" = 144 ] || fail "frame cap stored as '$(store frameCap)', not 144"
[ "$(store keyTurnLeft)" = 23 ] || fail "turn-left key stored as '$(store keyTurnLeft)'"

# The shop by keys, and back.
tap Down
focus_is ShopButton "home"
tap Return
sleep 0.3
tap Right
screenshot shop
tap Escape
kill -0 "$game" 2>/dev/null || fail "Escape in the shop quit the game"
grep -q "Press again to quit" "$data/player.log" && fail "Escape in the shop counted towards quitting"

# A run, started and turned by the rebound key.
played="$(store gamesPlayedCount)"
xdotool keydown j; sleep 0.6; xdotool keyup j
sleep 0.3
screenshot run

# The pause menu: Space pauses; its Settings and back; Escape resumes.
tap space
wait_log "Paused." 20 || fail "Space did not pause the run"
focus_is ResumeButton "pause menu"
tap Down
focus_is PauseSettingsButton "pause menu"
screenshot pause
tap Return
focus_is SoundButton "settings over the pause"
tap Escape
focus_is ResumeButton "pause menu after its settings"
tap Escape
wait_log "Resumed." 20 || fail "Escape in the pause menu did not resume"

# A real loss: the tower turned with the rebound key until a trap or the water ends the run. A loss with
# fewer than 2 points offers no continue: Enter then presses RESTART, and the next run is tried.
offered=""
for attempt in 1 2 3 4 5 6 7 8; do
    losses="$(grep -c "Game over" "$data/player.log" || true)"
    xdotool keydown j
    for _ in $(seq 1 600); do [ "$(grep -c "Game over" "$data/player.log" || true)" -gt "$losses" ] && break; sleep 0.1; done
    xdotool keyup j
    [ "$(grep -c "Game over" "$data/player.log" || true)" -gt "$losses" ] || fail "no loss in 60 s (run $attempt)"
    if grep "Game over" "$data/player.log" | tail -n 1 | grep -q "continue offered"; then offered=1; break; fi
    sleep 0.8
    tap Return
    sleep 1.5
done
[ -n "$offered" ] || fail "eight losses at level 25 offered no continue"
sleep 0.5
screenshot gameover

# Enter with nothing focused presses CONTINUE; the video plays through and the run goes on.
tap Return
wait_log "HandleRewardBasedVideoRewarded" 150 || fail "the continue video gave no reward"
wait_log "HandleRewardBasedVideoClosed" 50 || fail "the continue video did not close"
sleep 1
[ "$(store isSecondChance)" = True ] || fail "the second chance is not marked"
screenshot continued

# In the run the double press of Escape quits.
tap Escape
tap Escape
for _ in $(seq 1 50); do kill -0 "$game" 2>/dev/null || break; sleep 0.1; done
kill -0 "$game" 2>/dev/null && fail "two presses of Escape in the run did not quit"
wait "$game" || fail "the game exited with code $?"
game=""
[ "$(grep -c 'Screenshot saved: ' "$data/player.log")" = "$shots" ] || fail "not every F12 tap wrote a picture"
grep -q "Screenshot could not be saved" "$out"/stderr-1.log && fail "raylib warned about a screenshot"
if grep -qE "^[0-9:.]+ \[error\]" "$data/player.log"; then fail "an error was logged"; fi

# Start 2, recorded: the same kinds of keys (menus, a rebound key, the pause menu), then the recording replays
# headless to the same scene and figures, so every key went through the recorded input.
data="$out/data-recorded"
mkdir -p "$data"
echo '{"gamesPlayedCount": {"int": 1}, "NextRatePopupTarget": {"int": 999999}}' > "$data/prefs.json"
window_start 2 --window 540x810 --record "$out/keys.rec" --dump-scene "$out/live-scene.json" --stats
sleep 1.5
tap Tab; tap Return
tap Down; tap Left
for _ in 1 2 3 4; do tap Down; done
focus_is TurnLeftKeyButton "recorded settings"
tap Return; tap k
tap Escape
xdotool keydown k; sleep 0.6; xdotool keyup k
tap space
tap Down; tap Return
focus_is SoundButton "recorded settings over the pause"
tap Escape; tap Escape
wait_log "Resumed." 20 || fail "start 2: the run did not resume"
sleep 0.5
tap p; tap p
tap Escape; tap Escape
for _ in $(seq 1 50); do kill -0 "$game" 2>/dev/null || break; sleep 0.1; done
kill -0 "$game" 2>/dev/null && fail "start 2: two presses of Escape in the run did not quit"
wait "$game" || fail "start 2: the game exited with code $?"
game=""
[ "$(store keyTurnLeft)" = 24 ] || fail "start 2: turn-left key stored as '$(store keyTurnLeft)', not K"
kit_game --headless --replay "$out/keys.rec" --dump-scene "$out/replay-scene.json" --stats > "$out/replay-stats.json" 2> "$out/replay.err" \
    || fail "the replay exited with code $?: $(tail -n 2 "$out/replay.err")"
cmp -s "$out/live-scene.json" "$out/replay-scene.json" || fail "the replay's scene differs from the live one"
python3 - "$out/stdout-2.log" "$out/replay-stats.json" <<'PY'
import json, sys
live, replay = (json.load(open(p)) for p in sys.argv[1:])
timing = {"wallSeconds", "framesPerSecond", "allocatedBytesPerFrame", "peakWorkingSetMB", "phaseMicroseconds", "firstFrameMs", "firstReloadMs", "frameTimes"}
diff = {k: (v, replay.get(k)) for k, v in live.items() if k not in timing and replay.get(k) != v}
assert not diff, f"menus-keyboard: figures differ (live, replay): {diff}"
PY
echo "menus-keyboard: ok ($shots screenshots in $out; the recording replays to the same scene and figures)"
