#!/usr/bin/env bash
# The display taken from under the game: the window killed (the X connection dropped) and the window destroyed
# (X errors on every later draw). Either way the store must be saved before the process ends, and a destroyed
# window must end the game cleanly. Runs under Xvfb; xdotool does the killing.
#
# Usage: scripts/display-loss-check.sh [OUT_DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-$(mktemp -d)}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
check=display-loss-check
source scripts/kit.sh
kit_prepare

cat > "$out/take.sh" <<'TAKE'
#!/usr/bin/env bash
# Waits for the window, lets the autopilot play, notes the time, then takes the window away with xdotool "$1".
how="$1"; stamp="$2"; shift 2
"$@" &
game=$!
wid="$(bash scripts/kit.sh find-window "$game")" || { kill "$game"; wait "$game"; exit 97; }
sleep 3
date +%s.%N > "$stamp"
xdotool "$how" "$wid" || true
wait "$game"
TAKE
chmod +x "$out/take.sh"

for how in windowkill windowclose; do
    rm -rf "$out/$how"
    mkdir -p "$out/$how"
    # A fresh server each time: windowkill leaves the first one with a dead client.
    kit_display
    code=0
    "$out/take.sh" "$how" "$out/$how/taken-at" bash scripts/kit.sh game --autoplay --data-dir "$out/$how/data" \
        > "$out/$how/stdout.txt" 2> "$out/$how/stderr.txt" || code=$?
    [ "$code" -ne 97 ] || { echo "display-loss-check: no window ($how)" >&2; tail -n 5 "$out/$how/stderr.txt" >&2; exit 1; }
    python3 - "$how" "$code" "$out/$how" <<'PY'
import os, sys
how, code, folder = sys.argv[1], int(sys.argv[2]), sys.argv[3]
log = open(os.path.join(folder, "data", "player.log"), encoding="utf-8", errors="replace").read()
taken = float(open(os.path.join(folder, "taken-at")).read())
saved = os.stat(os.path.join(folder, "data", "prefs.json")).st_mtime
expect = "the connection to the X server was lost" if how == "windowkill" else "the window may have been destroyed"
assert "Display failure" in log and expect in log, (how, log[-2000:])
assert saved >= taken, (how, "store last saved %.3f s before the window went" % (taken - saved))
assert code == 1, (how, "exit code %d" % code)
print("display-loss-check: %s: store saved %.3f s after the window went, exit %d" % (how, saved - taken, code))
PY
done
