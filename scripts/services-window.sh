#!/usr/bin/env bash
# Drives the game's back key and service screens in a real window under Xvfb with OS events (xdotool),
# over four starts on one data folder, and reads the outcome back from the log and the store: the
# leaders button opens the leaderboards, Escape closes them, Escape twice quits and saves; the second start's rate dialog is dismissed by Escape (remind later), the third's answered
# by a press on "remind me later", the fourth's by "rate now" (the store link is logged, not opened).
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
data="$out/data"
check=services-window
source scripts/window-kit.sh
window_prepare
rm -rf "$data"
own_display

start() {
    window_start "$1"
    wait_log "TryOpeningRatePopup: " || fail "start $1: the game did not start"
    sleep 0.5
}

store_int() { python3 -c "import json;print(json.load(open('$data/prefs.json'))['$1']['int'])"; }

# Start 1 (as a player who has played before, so the settings button shows): the settings screen, then its
# leaderboards row; Escape closes the service screen, Escape again goes back home, then two presses quit.
mkdir -p "$data"
echo '{"gamesPlayedCount": {"int": 1}}' > "$data/prefs.json"
start 1
click -430 630
click 0 -510
command -v import >/dev/null && import -window root "$out/leaderboards.png"
key Escape
sleep 0.3
key Escape
grep -q "Press again to quit" "$data/player.log" && fail "start 1: Escape on the settings screen counted towards quitting"
finish 1
grep -q "TryOpeningRatePopup: 1--1" "$data/player.log" || fail "start 1: no rate check"
[ "$(store_int ApplicationOpenedCount)" = 1 ] || fail "start 1: the store was not saved on quitting"

# Start 2: the rate dialog opens; Escape dismisses it as remind-later, and the game goes on.
start 2
command -v import >/dev/null && import -window root "$out/ratedialog.png"
key Escape
wait_log "Rate popup dismissed" || fail "start 2: Escape did not dismiss the rate dialog"
finish 2
[ "$(store_int NextRatePopupTarget)" = 2 ] || fail "start 2: target $(store_int NextRatePopupTarget), not 2"

# Start 3: a press on "remind me later".
start 3
click 0 -90
wait_log "Remind button pressed" || fail "start 3: the remind button was not pressed"
finish 3
[ "$(store_int NextRatePopupTarget)" = 3 ] || fail "start 3: target $(store_int NextRatePopupTarget), not 3"

# Start 4: "rate now" hands the stored store link over, which is logged and not opened.
start 4
click 0 50
wait_log "Link not opened (only http and https links are): market://details?id=com.quorbel.vantiro" || fail "start 4: the store link was not refused"
wait_log "Rate button pressed" || fail "start 4: the rate button was not pressed"
finish 4
[ "$(store_int NextRatePopupTarget)" = 999999 ] || fail "start 4: target $(store_int NextRatePopupTarget), not 999999"
if grep -qE "^[0-9:.]+ \[error\]" "$data/player.log"; then fail "an error was logged"; fi
echo "services-window: ok"
