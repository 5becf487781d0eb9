#!/usr/bin/env bash
# The frame budget against a hostile outside world: SECONDS (default 120) of autopilot play in a real window
# under Xvfb for each of
#   baseline    chronyd on loopback (the machine's own noise, for comparison)
#   silent      a time server that receives and never answers
#   no-name     a time server named by a host name whose lookup never answers (a silent resolver on loopback,
#               the game's /etc/resolv.conf replaced in a mount namespace of its own; needs root)
#   slow-disk   every sync of a save 100 ms longer (--fsync-delay 100)
# and prints the frame-time histogram of each (median, p99, longest, frames over 16.7 and 50 ms). Fails when a
# frame of a run took over 50 ms. Not run by CI (it takes SECONDS x 4); nothing leaves the machine.
# FRAME_BUDGET_HEADLESS=1 plays the same game time headless instead (no drawing: what is left is the game's own
# frame, so a loaded machine's drawing does not hide a wait).
# Usage: bench/frame-budget.sh [SECONDS] [OUT_DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-120}"
out="${2:-$(mktemp -d)}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
check=frame-budget
source scripts/kit.sh
kit_prepare
frames=$((seconds * 120))

# Receives on each ADDR:PORT and never answers.
silent() {
    python3 -c '
import socket, sys, time
socks = []
for address in sys.argv[1:]:
    host, port = address.rsplit(":", 1)
    s = socket.socket(socket.AF_INET, socket.SOCK_DGRAM)
    s.bind((host, int(port)))
    socks.append(s)
print("ready", flush=True)
time.sleep(1e9)' "$@" &
}
free_port() { python3 -c 'import socket; s = socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }

kit_on_exit 'bash scripts/chrony-loopback.sh stop "$out/chrony"'
chrony="$(bash scripts/chrony-loopback.sh start "$out/chrony")"
port="$(free_port)"
silent "127.0.0.1:$port"
kit_on_exit "kill $! 2>/dev/null"
resolver=""
if [ "$(id -u)" = 0 ]; then
    resolver=127.0.0.77
    silent "$resolver:53"
    kit_on_exit "kill $! 2>/dev/null"
fi
sleep 0.5

mode=()
if [ -n "${FRAME_BUDGET_HEADLESS:-}" ]; then
    mode=(--headless)
else
    kit_display
fi
run() {
    local name="$1"
    shift
    rm -rf "$out/$name"
    mkdir -p "$out/$name"
    # A device that has played before: every home screen asks the time.
    echo '{"gamesPlayedCount": {"int": 1}}' > "$out/$name/prefs.json"
    kit_game "${mode[@]}" --autoplay --seed 5 --frames "$frames" --stats --data-dir "$out/$name" "$@" \
        > "$out/$name.json" 2> "$out/$name.err" || { echo "$check: $name: the game failed" >&2; tail -n 5 "$out/$name.err" >&2; return 1; }
}
run baseline --time-server "$chrony"
run silent --time-server "127.0.0.1:$port"
if [ -n "$resolver" ]; then
    KIT_RESOLVER="$resolver" run no-name --time-server time.vantiro.invalid
else
    echo "$check: no-name skipped: replacing the resolver needs root"
fi
run slow-disk --time-server "$chrony" --fsync-delay 100

python3 - "$out" <<'PY'
import json, os, sys
out = sys.argv[1]
bad = []
print("%-10s %7s %7s %7s %7s %8s %7s %7s %9s" % ("run", "frames", "median", "p99", "max", ">16.7ms", ">50ms", "levels", "netLines"))
for name in ("baseline", "silent", "no-name", "slow-disk"):
    path = os.path.join(out, name + ".json")
    if not os.path.exists(path):
        continue
    s = json.load(open(path))
    f = s["frameTimes"]
    log = open(os.path.join(out, name, "player.log"), errors="replace").read()
    print("%-10s %7d %7.1f %7.1f %7.1f %8d %7d %7d %9d" % (name, f["frames"], f["medianMs"], f["p99Ms"], f["maxMs"],
          f["over16_7ms"], f["over50ms"], s.get("levelsWon", 0), log.count("Network time:")))
    if f["over50ms"]:
        bad.append("%s: %d frames over 50 ms (longest %.1f ms, frame %d)" % (name, f["over50ms"], f["maxMs"], f["maxAtFrame"]))
for b in bad:
    print("frame-budget: " + b, file=sys.stderr)
sys.exit(1 if bad else 0)
PY
