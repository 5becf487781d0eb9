#!/usr/bin/env bash
# Hears the game without a sound card: runs it in a window under Xvfb with the autopilot playing and its sound
# going to a private PulseAudio daemon's null sink, records the sink's monitor to WAV files and measures them.
#
# Three recordings, each a fresh data folder and an autopilot run of FRAMES frames:
#   music.wav    - the music alone (the stored switch "isMute" set, so no effects);
#   effects.wav  - the effects alone (the stored switch "isMusic" off): bounces, gems, the win jingle, ...;
#   mixed.wav    - a fresh installation: music and effects together.
# Each is cut into 50 ms windows. Music must sound in nearly every window after start-up; an effect moment is a
# window that rises clearly above what is heard otherwise (silence in effects.wav, the music's loudest in
# mixed.wav), and each of effects.wav and mixed.wav must hold several. Prints peak and RMS of the music and of
# the effect moments; exits non-zero when something is silent or missing.
#
# Usage: scripts/audio-capture.sh [OUT_DIR] [FRAMES]    (default: a temporary folder, 1800 frames ~ 16 s)
# Installs pulseaudio, pulseaudio-utils, sox, xvfb, xauth and Mesa's software GL with apt-get when missing (as root).
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-$(mktemp -d)}"
frames="${2:-1800}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"

need=()
command -v pulseaudio >/dev/null || need+=(pulseaudio)
command -v parec >/dev/null && command -v pactl >/dev/null || need+=(pulseaudio-utils)
command -v sox >/dev/null || need+=(sox)
command -v Xvfb >/dev/null || need+=(xvfb)
command -v xauth >/dev/null || need+=(xauth)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
if [ "${#need[@]}" -gt 0 ]; then
    if [ "$(id -u)" != 0 ]; then
        echo "audio-capture: missing ${need[*]} and not root to install them" >&2
        exit 1
    fi
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
fi

dotnet build src/Vantiro.Desktop -c Release -v q -nologo >/dev/null
source scripts/kit.sh

# A private daemon: its own runtime folder and socket, no autospawn, nothing shared with a desktop session.
pulse="$out/pulse"
rm -rf "$pulse"
mkdir -p "$pulse/home" "$pulse/run"
export HOME="$pulse/home" XDG_RUNTIME_DIR="$pulse/run" PULSE_RUNTIME_PATH="$pulse/run"
export PULSE_SERVER="unix:$pulse/socket"
root_flags=()
[ "$(id -u)" = 0 ] && root_flags=(--system=false --disallow-exit)
pulseaudio --daemonize=no --exit-idle-time=-1 -n --use-pid-file=no --disable-shm=true "${root_flags[@]}" \
    --load="module-native-protocol-unix socket=$pulse/socket auth-anonymous=1" \
    --load="module-null-sink sink_name=capture rate=44100 channels=2" \
    > "$pulse/daemon.log" 2>&1 &
daemon=$!
parec_pid=
cleanup() {
    [ -n "$parec_pid" ] && kill "$parec_pid" 2>/dev/null || true
    kill "$daemon" 2>/dev/null || true
    wait "$daemon" 2>/dev/null || true
}
kit_on_exit cleanup

for _ in $(seq 1 50); do
    pactl info >/dev/null 2>&1 && break
    sleep 0.1
done
if ! pactl info >/dev/null 2>&1; then
    echo "audio-capture: the PulseAudio daemon did not start:" >&2
    cat "$pulse/daemon.log" >&2
    exit 1
fi
pactl set-default-sink capture

# record NAME PREFS_JSON - an autopilot run on a fresh data folder holding PREFS_JSON, recorded from the sink.
record() {
    local name="$1" prefs="$2"
    local data="$out/data-$name"
    rm -rf "$data"
    mkdir -p "$data"
    [ -n "$prefs" ] && printf '%s\n' "$prefs" > "$data/prefs.json"

    # A freshly loaded null sink stalls its first client for about two seconds unless suspended once.
    pactl suspend-sink capture 1
    pactl suspend-sink capture 0

    # Without the latency flag parec buffers so much that a short recording stays empty.
    parec --latency-msec=20 -d capture.monitor --file-format=wav "$out/$name.wav" &
    parec_pid=$!
    sleep 0.3
    local code=0
    kit_display
    kit_game --autoplay --seed 1 --frames "$frames" --data-dir "$data" --stats --time-server "$(kit_time_server)" \
        > "$out/$name.stats.json" 2> "$out/$name.stderr.log" || code=$?
    kit_display_stop
    sleep 0.3
    kill -INT "$parec_pid" 2>/dev/null || true
    wait "$parec_pid" 2>/dev/null || true
    parec_pid=
    if [ "$code" -ne 0 ]; then
        echo "audio-capture: the game exited with code $code" >&2
        tail -n 40 "$out/$name.stderr.log" >&2
        exit 1
    fi
    if grep -q "No audio device" "$out/$name.stderr.log" "$data/player.log" 2>/dev/null; then
        echo "audio-capture: the game found no audio device" >&2
        exit 1
    fi

    # 50 ms windows of the loudest channel: start time, peak, RMS.
    sox "$out/$name.wav" -t dat - | awk '
        /^;/ { if ($2 == "Sample") rate = $4; next }
        { for (c = 2; c <= NF; c++) { a = $c < 0 ? -$c : $c; if (a > pk) pk = a; ss += $c * $c; m++ }
          if (++f == int(rate * 0.05)) { printf "%.2f %.6f %.6f\n", t, pk, sqrt(ss / m); t += 0.05; f = 0; pk = 0; ss = 0; m = 0 } }
    ' > "$out/$name.windows"
}

# level FILE [FROM] - peak and RMS of the whole recording (from FROM seconds on), as "peak rms".
level() {
    awk -v from="${2:-0}" '$1 >= from { if ($2 > pk) pk = $2; ss += $3 * $3; n++ }
        END { printf "%.4f %.4f\n", pk, n ? sqrt(ss / n) : 0 }' "$1"
}

# moments FILE THRESHOLD - windows whose peak passes THRESHOLD: "count onsets peak rms" (RMS over those windows).
moments() {
    awk -v th="$2" '
        $2 > th { n++; ss += $3 * $3; if ($2 > pk) pk = $2; if (!loud) onsets++; loud = 1; next }
        { loud = 0 }
        END { printf "%d %d %.4f %.4f\n", n, onsets, pk, n ? sqrt(ss / n) : 0 }' "$1"
}

db() { awk -v a="$1" 'BEGIN { if (a > 0) printf "%.1f dBFS", 20 * log(a) / log(10); else printf "silence" }'; }
fail() { echo "audio-capture: $*" >&2; exit 1; }

record music '{ "isMute": { "text": "True" } }'
record effects '{ "isMusic": { "text": "False" } }'
record mixed ''

# The first 1.5 s is the window opening and the music's first notes; the music is measured after it.
settle=1.5
read -r m_peak m_rms <<< "$(level "$out/music.windows" "$settle")"
music_quiet=$(awk -v from="$settle" '$1 >= from { n++; if ($3 < 0.002) q++ } END { printf "%.3f", n ? q / n : 1 }' "$out/music.windows")
# The music's loudest window but for a few: above it, mixed.wav has an effect sounding.
m_top=$(awk -v from="$settle" '$1 >= from { print $2 }' "$out/music.windows" | sort -g | awk '{ v[NR] = $1 } END { print v[(NR >= 100 ? int(NR * 0.99) : NR)] }')

read -r e_peak e_rms <<< "$(level "$out/effects.windows")"
e_floor=$(awk '{ print $2 }' "$out/effects.windows" | sort -g | awk '{ v[NR] = $1 } END { print v[(NR >= 2 ? int(NR / 2) : 1)] }')
read -r e_n e_on e_mpeak e_mrms <<< "$(moments "$out/effects.windows" 0.01)"

read -r x_peak x_rms <<< "$(level "$out/mixed.windows" "$settle")"
x_th=$(awk -v t="$m_top" 'BEGIN { printf "%.6f", t * 1.5 }')
read -r x_n x_on x_mpeak x_mrms <<< "$(moments "$out/mixed.windows" "$x_th")"
x_rest=$(awk -v from="$settle" -v th="$x_th" '$1 >= from && $2 <= th { ss += $3 * $3; n++ } END { printf "%.4f", n ? sqrt(ss / n) : 0 }' "$out/mixed.windows")

for name in music effects mixed; do
    printf '%-8s %s  %s\n' "$name" "$(sox "$out/$name.wav" -n stat 2>&1 | awk '/Length/ { printf "%.1f s", $3 }')" "$(cat "$out/$name.stats.json")"
done
echo "music alone:        peak $m_peak ($(db "$m_peak")), RMS $m_rms ($(db "$m_rms")); quiet windows $music_quiet"
echo "effects alone:      peak $e_peak ($(db "$e_peak")), RMS $e_rms; $e_on effect moments ($e_n windows): peak $e_mpeak, RMS $e_mrms ($(db "$e_mrms")); between them $(db "$e_floor")"
echo "mixed (fresh data): peak $x_peak ($(db "$x_peak")), RMS $x_rms; music between effects RMS $x_rest ($(db "$x_rest")); $x_on effect moments above $x_th: peak $x_mpeak, RMS $x_mrms ($(db "$x_mrms"))"

awk -v r="$m_rms" 'BEGIN { exit !(r > 0.003) }' || fail "music.wav is silent (RMS $m_rms)"
awk -v q="$music_quiet" 'BEGIN { exit !(q < 0.1) }' || fail "the music drops out in $music_quiet of music.wav"
[ "$e_on" -ge 3 ] || fail "effects.wav holds $e_on effect moments, expected several"
awk -v f="$e_floor" 'BEGIN { exit !(f < 0.01) }' || fail "effects.wav is never quiet (median peak $e_floor): is the music still on?"
awk -v r="$x_rest" -v m="$m_rms" 'BEGIN { exit !(r > m * 0.5) }' || fail "no music under the effects in mixed.wav (RMS $x_rest)"
[ "$x_on" -ge 3 ] || fail "mixed.wav holds $x_on effect moments, expected several"
echo "audio-capture: ok ($out)"
