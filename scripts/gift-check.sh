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
bash scripts/apt-ensure.sh xvfb xauth libgl1-mesa-dri xdotool
dotnet build src/Vantiro.Desktop -c Release -v q -nologo >/dev/null
server="${VANTIRO_NTP_SERVER:-}"
if [ -z "$server" ]; then
    server="$(bash scripts/chrony-loopback.sh start "$out/chrony")"
    trap 'bash scripts/chrony-loopback.sh stop "$out/chrony"' EXIT
fi

cat > "$out/drive.sh" <<'DRIVE'
#!/usr/bin/env bash
# Window-relative pointer positions in the 540 x 810 window; screenshots of the window after each step.
out="$1"
wid=
for _ in $(seq 1 100); do
    wid="$(xdotool search --onlyvisible --name '^Vantiro$' 2>/dev/null | head -n1)" && [ -n "$wid" ] && break
    sleep 0.1
done
[ -n "$wid" ] || { echo "drive: no game window" >&2; exit 0; }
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

for attempt in 1 2 3; do
    rm -rf "$out/data"
    mkdir -p "$out/data"
    # A device that has played before: the home screen shows the gift button.
    echo '{"gamesPlayedCount":{"int":1}}' > "$out/data/prefs.json"
    set +e
    xvfb-run -a -n $((300 + RANDOM % 300)) -s "-screen 0 1280x1024x24" bash -c '
        drive="$1"; shots="$2"; shift 2
        "$@" &
        game=$!
        "$drive" "$shots"
        kill -TERM "$game"
        wait "$game"' _ "$out/drive.sh" "$out" dotnet run --no-build --project src/Vantiro.Desktop -c Release -- \
        --data-dir "$out/data" --time-server "$server" > "$out/stdout.log" 2> "$out/stderr.log"
    code=$?
    set -e
    if [ "$code" -eq 0 ] || ! grep -q "Failed to open display\|No display to open a window on" "$out/stderr.log"; then
        break
    fi
    echo "gift-check: the X server went away (attempt $attempt), trying again" >&2
done
[ "$code" -eq 0 ] || { echo "gift-check: the game exited with $code" >&2; tail -n 20 "$out/stderr.log" >&2; exit 1; }
python3 - "$out/data/prefs.json" <<'PY'
import json, sys
prefs = json.load(open(sys.argv[1]))
gems = prefs.get("GemCount", {}).get("int")
given = prefs.get("givenGiftCount", {}).get("int")
assert gems == 200 and given == 1, f"gift-check: after the gift the store holds GemCount {gems}, givenGiftCount {given} (want 200 and 1)"
print("gift-check: the gift paid 200 gems")
PY
