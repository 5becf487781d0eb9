#!/usr/bin/env bash
# Checks the Linux release archive as a player gets it: unpacked into an empty folder and run with no
# .NET on PATH, it prints its version, plays headless, and opens its window under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/.."
[ "$(uname -m)" = x86_64 ] || { echo "release-smoke: skipped: linux-x64 archives are checked on x86_64 only"; exit 0; }
source scripts/kit.sh
bash scripts/apt-ensure.sh xvfb xauth libgl1-mesa-dri
bash scripts/package.sh linux-x64
version="$(dotnet msbuild src/Vantiro.Desktop -getProperty:Version -nologo | tr -d '[:space:]')"
play="$(mktemp -d)"
kit_on_exit 'rm -rf "$play"'
tar -C "$play" -xzf "dist/vantiro-$version-linux-x64.tar.gz"
exe="$play/vantiro-$version-linux-x64/Vantiro"
bare=(env -i HOME="$play/home" PATH=/nonexistent)

out="$("${bare[@]}" "$exe" --version)"
echo "release-smoke: $out"
case "$out" in "Vantiro $version"*) ;; *) echo "release-smoke: --version printed '$out'" >&2; exit 1 ;; esac

KIT_GAME="${bare[*]} $exe" kit_game --headless --frames 60 --stats --data-dir "$play/headless" > "$play/stats.json"
python3 -c "import json,sys; s=json.load(open(sys.argv[1])); assert s['frames']==60 and s['exceptions']==0, s" "$play/stats.json"
echo "release-smoke: headless ok"

kit_display
code=0
KIT_GAME="env -i DISPLAY=$DISPLAY HOME=$play/home PATH=/nonexistent $exe" kit_game --frames 120 --data-dir "$play/window" \
    --screenshot "$play/window.png" --stats > "$play/window.json" 2> "$play/window.err" || code=$?
if [ "$code" -ne 0 ] || [ ! -s "$play/window.png" ]; then
    echo "release-smoke: the unpacked game did not open its window (exit $code)" >&2
    tail -n 30 "$play/window.err" >&2
    exit 1
fi
python3 -c "import json,sys; s=json.load(open(sys.argv[1])); assert s['frames']==120 and s['exceptions']==0, s" "$play/window.json"
echo "release-smoke: window ok"
