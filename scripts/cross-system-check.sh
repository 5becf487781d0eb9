#!/usr/bin/env bash
# The same game on every system: records real play with the Linux x64 build (a window under Xvfb driven by
# xdotool, the autopilot in a window, and a headless autopilot game), then replays each recording with the
# linux-arm64 build under qemu-user, the win-x64 build under Wine and the Linux build with the JIT's vector
# instructions off, and fails unless every replay matches the recorded game and writes a byte-identical scene dump.
#
# Usage: scripts/cross-system-check.sh [SECONDS] [OUT_DIR]   (SECONDS of each window recording, default 90)
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:-90}"
out="${2:-$(mktemp -d)}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
check=cross-system-check
source scripts/foreign.sh
kit_prepare
foreign_prepare linux-arm64 win-x64
export FOREIGN_WINEPREFIX="$out/wine"
for rid in linux-arm64 win-x64; do
    foreign_publish "$rid" "$out/$rid"
done
kit_display

# Plays like a person for $1 seconds: drags at a 60 Hz pointer, slow and fast, left and right, and taps.
drive() {
    local wid="" end n=0 steps dx
    wid="$(kit_find_window)" || { echo "$check: no game window" >&2; return 1; }
    sleep 1
    end=$((SECONDS + $1))
    while [ "$SECONDS" -lt "$end" ]; do
        n=$((n + 1))
        xdotool mousemove --window "$wid" 270 500 mousedown 1
        steps=$((20 + (n * 7) % 40))
        dx=$(((n % 2 == 0 ? 1 : -1) * (2 + n % 5)))
        for _ in $(seq 1 "$steps"); do xdotool sleep 0.016 mousemove_relative -- "$dx" 0; done
        xdotool mouseup 1 sleep 0.3
        [ $((n % 6)) -ne 0 ] || xdotool click 1
    done
}

# record_window NAME ARG...: a window game of about $seconds seconds on a fresh data folder, recorded, played
# by xdotool (NAME xdotool) or left to ARG (the autopilot), then ended with SIGTERM, which closes the recording.
record_window() {
    local name=$1 code=0
    shift
    kit_game_bg --window 540x810 --data-dir "$out/$name-data" --record "$out/$name.rec" \
        --dump-scene "$out/$name.live.json" "$@" >"$out/$name.live.out" 2>"$out/$name.live.err"
    local pid=$kit_game_pid
    if [ "$name" = xdotool ]; then
        drive "$seconds" || true
    else
        sleep "$seconds"
    fi
    kill -TERM "$pid" 2>/dev/null || true
    wait "$pid" || code=$?
    [ "$code" -eq 0 ] || { echo "$check: the $name game exited with $code" >&2; tail -n 5 "$out/$name.live.err" >&2; exit 1; }
}

record_window xdotool
record_window autopilot --autoplay --seed 5
kit_game --headless --autoplay --seed 1 --frames 36000 --data-dir "$out/headless-data" --record "$out/headless.rec" \
    --dump-scene "$out/headless.live.json" >"$out/headless.live.out" 2>"$out/headless.live.err"

failed=0
for name in xdotool autopilot headless; do
    # linux-x64-scalar: the same build with the JIT's vector instructions off, standing in for an x64 processor
    # without them (and for code paths that differ by instruction set).
    for rid in linux-x64 linux-x64-scalar linux-arm64 win-x64; do
        foreign_use "$rid"
        started=$SECONDS
        code=0
        if [ "$rid" = linux-x64 ]; then
            kit_game --headless --replay "$out/$name.rec" --dump-scene "$out/$name.$rid.json" \
                >"$out/$name.$rid.out" 2>"$out/$name.$rid.err" || code=$?
        elif [ "$rid" = linux-x64-scalar ]; then
            DOTNET_EnableHWIntrinsic=0 kit_game --headless --replay "$out/$name.rec" --dump-scene "$out/$name.$rid.json" \
                >"$out/$name.$rid.out" 2>"$out/$name.$rid.err" || code=$?
        else
            foreign_run "$rid" "$out/$rid" --headless --replay "$(foreign_path "$out/$name.rec")" \
                --dump-scene "$(foreign_path "$out/$name.$rid.json")" >"$out/$name.$rid.out" 2>"$out/$name.$rid.err" || code=$?
        fi
        verdict="$(grep -a '^Vantiro: ' "$out/$name.$rid.err" | tail -n 1 | tr -d '\r' || true)"
        same=identical
        cmp -s "$out/$name.live.json" "$out/$name.$rid.json" || same=DIFFERENT
        echo "$check: $name ($(stat -c %s "$out/$name.rec") bytes) on $rid in $((SECONDS - started)) s: exit $code, scene dump $same; ${verdict:-no verdict}"
        if [ "$code" -ne 0 ] || [ "$same" != identical ] || [[ "$verdict" != "Vantiro: the replay matches the recorded game"* ]]; then
            failed=1
            diff "$out/$name.live.json" "$out/$name.$rid.json" 2>/dev/null | head -n 10 >&2 || true
        fi
    done
done
[ "$failed" -eq 0 ] || { echo "$check: a replay differs on another system" >&2; exit 1; }
echo "$check: every recording verifies on linux-x64 (with and without vector instructions), linux-arm64 (qemu-user) and win-x64 (Wine)"
