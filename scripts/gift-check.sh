#!/usr/bin/env bash
# Plays the free gift in a real window under Xvfb against chronyd on loopback, with OS pointer events from
# xdotool: the home screen counts down the first gift's 10 s, the gift button turns ready, a click opens the
# gift, a tap bursts the box and a second tap collects it. Passes when the store then holds 200 gems and one
# gift given. Screenshots of each step go to OUT_DIR (with ImageMagick's import).
#
# Usage: scripts/gift-check.sh [OUT_DIR]    (uses $VANTIRO_NTP_SERVER when set, else starts its own chronyd)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
check=gift-check
source scripts/kit.sh
kit_prepare
server="${VANTIRO_NTP_SERVER:-}"
if [ -z "$server" ]; then
    kit_on_exit 'bash scripts/chrony-loopback.sh stop "$out/chrony"'
    server="$(bash scripts/chrony-loopback.sh start "$out/chrony")"
fi

cat > "$out/drive.sh" <<'DRIVE'
#!/usr/bin/env bash
# Window-relative pointer positions in the 540 x 810 window; screenshots of the window after each step.
out="$1"
wid="$(bash scripts/kit.sh find-window)" || { echo "drive: no game window" >&2; exit 0; }
shot() { ! command -v import >/dev/null || import -window "$wid" "$out/$1.png" 2>/dev/null || true; }
tap() { xdotool mousemove --window "$wid" "$1" "$2" sleep 0.05 mousedown 1 sleep 0.05 mouseup 1; }
sleep 3; shot home-countdown
sleep 10; shot home-ready
tap 485 225; sleep 1; shot gift-closed
tap 270 600; sleep 0.2; shot gift-bursting
sleep 1.6; shot gift-open
tap 270 600; sleep 1; shot home-after
DRIVE
chmod +x "$out/drive.sh"

rm -rf "$out/data"
mkdir -p "$out/data"
# A device that has played before: the home screen shows the gift button.
echo '{"gamesPlayedCount":{"int":1}}' > "$out/data/prefs.json"
kit_display
kit_game_bg --data-dir "$out/data" --time-server "$server" > "$out/stdout.log" 2> "$out/stderr.log"
"$out/drive.sh" "$out"
kill -TERM "$kit_game_pid"
code=0
wait "$kit_game_pid" || code=$?
[ "$code" -eq 0 ] || { echo "gift-check: the game exited with $code" >&2; tail -n 20 "$out/stderr.log" >&2; exit 1; }
python3 - "$out/data/prefs.json" <<'PY'
import json, sys
prefs = json.load(open(sys.argv[1]))
gems = prefs.get("GemCount", {}).get("int")
given = prefs.get("givenGiftCount", {}).get("int")
assert gems == 200 and given == 1, f"gift-check: after the gift the store holds GemCount {gems}, givenGiftCount {given} (want 200 and 1)"
print("gift-check: the gift paid 200 gems")
PY
