#!/usr/bin/env bash
# The files the game opens, made hostile as a user could, against the real executable (headless): a pipe or a
# link to /dev/zero as game-service.json, a pipe or a link as analytics.jsonl, a pipe as player.log that cannot be
# moved aside, and a full disk (a tmpfs of 64 KiB with 0 to 2,000 bytes free; as root only). Each start must end
# by itself with exit 0, a link's target must stay untouched, and no start may crash.
# Usage: scripts/hostile-files.sh OUT
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:?output folder}"
rm -rf "$out" && mkdir -p "$out"
check=hostile-files
source scripts/kit.sh
dotnet build src/Vantiro.Desktop -c Release -v q -nologo >/dev/null
failures=0

# Runs the game on DATA (60 s at most) and checks how it ended; extra options follow the name.
play() {
    local name="$1" data="$2"
    shift 2
    local code=0 start end
    start=$(date +%s%N)
    KIT_GAME="timeout -s KILL 60 $kit_root/src/Vantiro.Desktop/bin/Release/net10.0/Vantiro" kit_game --headless --autoplay --seed 5 \
        --frames 2400 --stats --data-dir "$data" --time-server 127.0.0.1:9 "$@" > "$out/$name.json" 2> "$out/$name.err" || code=$?
    end=$(date +%s%N)
    local ms=$(((end - start) / 1000000))
    if [ "$code" -ne 0 ] || grep -q "Unhandled exception" "$out/$name.err"; then
        echo "$check: $name: exit $code after $ms ms" >&2
        tail -5 "$out/$name.err" >&2
        failures=$((failures + 1))
    else
        local peak
        peak=$(python3 -c 'import json,sys; print(json.load(open(sys.argv[1]))["peakWorkingSetMB"])' "$out/$name.json")
        echo "$check: $name: exit 0 after $ms ms, peak $peak MB, warnings: $(grep -c '\[warning\]' "$out/$name.err" || true)"
    fi
}

fresh() { rm -rf "$out/$1" && mkdir -p "$out/$1" && echo "$out/$1"; }

d=$(fresh service-fifo); mkfifo "$d/game-service.json"; play service-fifo "$d"
d=$(fresh service-zero); ln -s /dev/zero "$d/game-service.json"; play service-zero "$d"
d=$(fresh service-big); python3 -c 'import sys; open(sys.argv[1],"w").write("{\"leaderboards\":{\"b\":[" + ",".join("{\"score\":%d,\"posted\":\"2026-12-01T09:00:00.000Z\"}" % i for i in range(2000000)) + "]}}")' "$d/game-service.json"
play service-big "$d"
d=$(fresh analytics-fifo); mkfifo "$d/analytics.jsonl"; play analytics-fifo "$d"
d=$(fresh analytics-link); echo kept > "$out/victim"; ln -s "$out/victim" "$d/analytics.jsonl"; play analytics-link "$d"
if [ "$(cat "$out/victim")" != kept ]; then
    echo "$check: analytics-link: the link's target was written" >&2
    failures=$((failures + 1))
fi
# As root a read-only folder does not stop the move aside; a folder where the previous log goes does.
d=$(fresh log-fifo); mkfifo "$d/player.log"; mkdir -p "$d/player-prev.log/x"; play log-fifo "$d"

if [ "$(id -u)" = 0 ] && mkdir -p "$out/full" && mount -t tmpfs -o size=64k tmpfs "$out/full" 2>/dev/null; then
    kit_on_exit "umount '$out/full' 2>/dev/null || true"
    for free in 0 500 2000; do
        rm -rf "${out:?}/full/"*
        avail=$(($(stat -f -c '%a*%S' "$out/full")))
        [ "$avail" -gt "$free" ] && head -c $((avail - free)) /dev/zero > "$out/full/filler" 2>/dev/null || true
        mkdir -p "$out/full/data" 2>/dev/null || true
        play "full-disk-$free" "$out/full/data"
    done
    umount "$out/full"
else
    echo "$check: full disk: skipped (needs root to mount a small tmpfs)"
fi

[ "$failures" -eq 0 ] || { echo "$check: $failures failed" >&2; exit 1; }
echo "$check: all passed"
