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
bash scripts/apt-ensure.sh xvfb xauth libgl1-mesa-dri xdotool
dotnet build src/Vantiro.Desktop -c Release -v q -nologo >/dev/null

cat > "$out/take.sh" <<'TAKE'
#!/usr/bin/env bash
# Waits for the window, lets the autopilot play, notes the time, then takes the window away with xdotool "$1".
how="$1"; stamp="$2"; shift 2
"$@" &
game=$!
wid=
for _ in $(seq 1 150); do
    wid="$(xdotool search --onlyvisible --name '^Vantiro$' 2>/dev/null | head -n1)" && [ -n "$wid" ] && break
    sleep 0.1
done
[ -n "$wid" ] || { kill "$game"; wait "$game"; exit 97; }
sleep 3
date +%s.%N > "$stamp"
xdotool "$how" "$wid" || true
wait "$game"
TAKE
chmod +x "$out/take.sh"

for how in windowkill windowclose; do
    for attempt in 1 2 3; do
        rm -rf "$out/$how"
        mkdir -p "$out/$how"
        set +e
        xvfb-run -a -n $((300 + RANDOM % 300)) -s "-screen 0 1280x1024x24" "$out/take.sh" "$how" "$out/$how/taken-at" \
            dotnet run --no-build --project src/Vantiro.Desktop -c Release -- --autoplay --data-dir "$out/$how/data" \
            > "$out/$how/stdout.txt" 2> "$out/$how/stderr.txt"
        code=$?
        set -e
        # No window came (the X server was taken by another on the machine): that is the machine, try again.
        [ "$code" -eq 97 ] || grep -q "cannot open the window\|Failed to open display" "$out/$how/stderr.txt" || break
        echo "display-loss-check: no window ($how, attempt $attempt), trying again" >&2
    done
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
