#!/usr/bin/env bash
# Coverage-guided fuzzing of every reader of outside bytes with afl++ and SharpFuzz.
# Usage: scripts/fuzz.sh SECONDS OUT_DIR [TARGET...]   (targets: recording store game-service remote-config sntp command-line)
# Runs each target for SECONDS (under nice, at most FUZZ_JOBS at a time, 2 unless set), prints a line of figures per
# target, and copies every crash or hang found into fuzz/cases/TARGET/, where `dotnet test` replays it. Exits 1 when
# any target found one.
set -euo pipefail
cd "$(dirname "$0")/.."
seconds="${1:?seconds per target}"
out="$(mkdir -p "${2:?output folder}" && cd "$2" && pwd)"
shift 2
targets=("$@")
[ "${#targets[@]}" -gt 0 ] || targets=(recording store game-service remote-config sntp command-line)
jobs="${FUZZ_JOBS:-2}"

bash scripts/apt-ensure.sh afl++
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
bin="$out/bin"
dotnet build fuzz/Vantiro.Fuzz -c Release -v q -nologo -o "$bin" >/dev/null
# The game's own assemblies are instrumented in place (the runtime's and the fuzz harness's are not).
dotnet "$bin/Vantiro.Fuzz.dll" instrument "$bin/Vantiro.Engine.dll" "$bin/Vantiro.Sdk.dll" "$bin/Vantiro.Game.dll" "$bin/Vantiro.dll" >/dev/null

# afl++ checks meant for native targets on a machine of its own: the .NET host is not instrumented itself, and
# the machine is shared (no pinning to a core, no changes to its settings).
export AFL_SKIP_BIN_CHECK=1 AFL_NO_AFFINITY=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 \
    AFL_NO_UI=1 AFL_QUIET=1 AFL_FORKSRV_INIT_TMOUT=60000 DOTNET_TieredPGO=0

run_one() {
    local t="$1"
    rm -rf "$out/$t"
    # -t: a hang is an input taking over 2 s; -V: stop after the set time.
    nice -n 10 afl-fuzz -i "fuzz/corpus/$t" -o "$out/$t" -t 2000 -m none -V "$seconds" -- dotnet "$bin/Vantiro.Fuzz.dll" "$t" \
        > "$out/$t.log" 2>&1 || true
}

running=0
for t in "${targets[@]}"; do
    run_one "$t" &
    running=$((running + 1))
    if [ "$running" -ge "$jobs" ]; then
        wait -n || true
        running=$((running - 1))
    fi
done
wait

found=0
for t in "${targets[@]}"; do
    stats="$out/$t/default/fuzzer_stats"
    if [ ! -f "$stats" ]; then
        echo "fuzz $t: afl-fuzz did not run (see $out/$t.log)" >&2
        tail -5 "$out/$t.log" >&2 || true
        found=1
        continue
    fi
    get() { sed -n "s/^$1 *: *//p" "$stats"; }
    echo "fuzz $t: $(get run_time) s, $(get execs_done) executions, $(get execs_per_sec) per second, $(get corpus_count) paths, $(get saved_crashes) crashes, $(get saved_hangs) hangs"
    for kind in crashes hangs; do
        for f in "$out/$t/default/$kind"/id:*; do
            [ -f "$f" ] || continue
            mkdir -p "fuzz/cases/$t"
            cp "$f" "fuzz/cases/$t/$kind-$(sha256sum "$f" | cut -c1-12)"
            found=1
        done
    done
done
exit "$found"
