#!/usr/bin/env bash
# Checks the Linux release archive as a player gets it: unpacked into an empty folder and run with no
# .NET on PATH, it prints its version, plays headless, and opens its window under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
[ "$(uname -m)" = x86_64 ] || { echo "release-smoke: skipped: linux-x64 archives are checked on x86_64 only"; exit 0; }
bash scripts/apt-ensure.sh xvfb xauth libgl1-mesa-dri
bash scripts/package.sh linux-x64
version="$(dotnet msbuild src/Vantiro.Desktop -getProperty:Version -nologo | tr -d '[:space:]')"
play="$(mktemp -d)"
trap 'rm -rf "$play"' EXIT
tar -C "$play" -xzf "dist/vantiro-$version-linux-x64.tar.gz"
exe="$play/vantiro-$version-linux-x64/Vantiro"
bare=(env -i HOME="$play/home" PATH=/nonexistent)

out="$("${bare[@]}" "$exe" --version)"
echo "release-smoke: $out"
case "$out" in "Vantiro $version"*) ;; *) echo "release-smoke: --version printed '$out'" >&2; exit 1 ;; esac

"${bare[@]}" "$exe" --headless --frames 60 --stats --data-dir "$play/headless" > "$play/stats.json"
python3 -c "import json,sys; s=json.load(open(sys.argv[1])); assert s['frames']==60 and s['exceptions']==0, s" "$play/stats.json"
echo "release-smoke: headless ok"

for attempt in 1 2 3; do
    set +e
    xvfb-run -a -n $((500 + RANDOM % 400)) -s "-screen 0 1280x1024x24" \
        sh -c 'exec env -i DISPLAY="$DISPLAY" XAUTHORITY="$XAUTHORITY" HOME="$1" PATH=/nonexistent "$2" --frames 120 --data-dir "$3" --screenshot "$4" --stats' \
        sh "$play/home" "$exe" "$play/window" "$play/window.png" > "$play/window.json" 2> "$play/window.err"
    code=$?
    set -e
    if [ "$code" -eq 0 ] || ! grep -q "Failed to open display\|No display to open a window on\|no display" "$play/window.err"; then
        break
    fi
    echo "release-smoke: the X server went away (attempt $attempt), trying again" >&2
done
if [ "$code" -ne 0 ] || [ ! -s "$play/window.png" ]; then
    echo "release-smoke: the unpacked game did not open its window (exit $code)" >&2
    tail -n 30 "$play/window.err" >&2
    exit 1
fi
python3 -c "import json,sys; s=json.load(open(sys.argv[1])); assert s['frames']==120 and s['exceptions']==0, s" "$play/window.json"
echo "release-smoke: window ok"
