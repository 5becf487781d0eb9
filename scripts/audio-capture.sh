#!/usr/bin/env bash
# Hears the game without a sound card: runs it in a window under Xvfb with its sound going to a private
# PulseAudio daemon's null sink, records the sink's monitor to WAV files and prints `sox stat` of each.
#
# Two recordings of a few seconds each, on fresh data folders:
#   music.wav  - the music alone (the stored switch "isMute" is set, so no effect sounds);
#   mixed.wav  - the music with every effect played once, half a second apart, by the sound check
#                (VANTIRO_SOUND_CHECK=1), plus whatever the home screen plays by itself (the ball's bounces).
#
# Usage: scripts/audio-capture.sh [OUT_DIR] [FRAMES]    (default: a temporary folder, 720 frames)
# Installs pulseaudio, pulseaudio-utils, sox, xvfb, xauth and Mesa's software GL with apt-get when missing.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-$(mktemp -d)}"
frames="${2:-720}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"

need=()
command -v pulseaudio >/dev/null || need+=(pulseaudio)
command -v parec >/dev/null && command -v pactl >/dev/null || need+=(pulseaudio-utils)
command -v sox >/dev/null || need+=(sox)
command -v xvfb-run >/dev/null || need+=(xvfb)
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
trap cleanup EXIT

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

# record NAME [ENV...] - plays the game with the given environment and records what the sink hears.
record() {
    local name="$1"
    shift
    local data="$out/data-$name"
    rm -rf "$data"
    mkdir -p "$data"
    if [ "$name" = music ]; then
        printf '{\n  "isMute": {\n    "text": "True"\n  }\n}\n' > "$data/prefs.json"
    fi

    # A freshly loaded null sink stalls its first client for about two seconds unless suspended once.
    pactl suspend-sink capture 1
    pactl suspend-sink capture 0

    # Without the latency flag parec buffers so much that a short recording stays empty.
    parec --latency-msec=20 -d capture.monitor --file-format=wav "$out/$name.wav" &
    parec_pid=$!
    sleep 0.3
    set +e
    env "$@" xvfb-run -a -s "-screen 0 1280x1024x24" \
        dotnet run --no-build --project src/Vantiro.Desktop -c Release -- \
        --frames "$frames" --seed 3 --data-dir "$data" --stats > "$out/$name.stats.json" 2> "$out/$name.stderr.log"
    local code=$?
    set -e
    sleep 0.3
    kill -INT "$parec_pid" 2>/dev/null || true
    wait "$parec_pid" 2>/dev/null || true
    parec_pid=
    if [ "$code" -ne 0 ]; then
        echo "audio-capture: the game exited with code $code" >&2
        tail -n 40 "$out/$name.stderr.log" >&2
        exit 1
    fi
    if grep -q "No audio device" "$out/$name.stderr.log"; then
        echo "audio-capture: the game found no audio device" >&2
        exit 1
    fi

    echo "== $name ($out/$name.wav)"
    sox "$out/$name.wav" -n stat 2>&1 | grep -E "Length|Maximum amplitude|Minimum amplitude|RMS +amplitude"
}

record music
record mixed VANTIRO_SOUND_CHECK=1

# Non-silent means an RMS above -60 dBFS.
for name in music mixed; do
    rms=$(sox "$out/$name.wav" -n stat 2>&1 | awk '/RMS +amplitude/ { print $3 }')
    if ! awk -v r="$rms" 'BEGIN { exit !(r > 0.001) }'; then
        echo "audio-capture: $name.wav is silent (RMS $rms)" >&2
        exit 1
    fi
done
echo "audio-capture: ok"
