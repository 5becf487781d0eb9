#!/usr/bin/env bash
# Minimises and restores the window under a window manager (openbox on Xvfb), 15 times during a run, with
# OS events (xdotool), some restores at once and some after a moment: every minimise must pause the run
# (the window's iconify event, not only the focus), and a key resumes it.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
data="$out/data"
check=minimise-check
source scripts/window-kit.sh
window_prepare
bash scripts/apt-ensure.sh openbox >/dev/null
rm -rf "$data"
mkdir -p "$data"
own_display
openbox >"$out/openbox.log" 2>&1 &
wm=$!
kit_on_exit "kill $wm 2>/dev/null"
sleep 1

echo '{"gamesPlayedCount": {"int": 1}, "NextRatePopupTarget": {"int": 999999}}' > "$data/prefs.json"
window_start 1 --window 540x810
sleep 1.5
xdotool windowactivate --sync "$win" 2>/dev/null || true
xdotool keydown Right sleep 0.5 keyup Right
sleep 0.3
paused() { grep -c "^[0-9:.]* Paused\.$" "$data/player.log" || true; }
missed=0
for i in $(seq 1 15); do
    before="$(paused)"
    xdotool windowminimize "$win"
    # Alternately back at once and after a moment.
    if [ $((i % 2)) = 0 ]; then sleep 0.02; else sleep 0.4; fi
    xdotool windowactivate "$win" 2>/dev/null || xdotool windowmap "$win"
    sleep 0.5
    if [ "$(paused)" = "$before" ]; then missed=$((missed + 1)); fi
    # A key resumes (the pause key), ready for the next round.
    xdotool windowfocus "$win" 2>/dev/null || true
    xdotool key --delay 0 p
    sleep 0.4
done
echo "minimise-check: $((15 - missed)) of 15 minimises paused the run"
finish 1
[ "$missed" = 0 ] || fail "$missed of 15 minimises came back running"
grep -q "Window: minimised." "$data/player.log" || fail "no minimise event was logged"
echo "minimise-check: ok"
