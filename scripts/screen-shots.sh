#!/usr/bin/env bash
# Pictures of the game's screens as a player sees them, read from the X server (bars, edges and all), at
# 1920x1080 fullscreen, a 1280x800 window and a 540x810 window; for comparing layouts before and after a change.
# Usage: scripts/screen-shots.sh OUT_DIR [TAG] [SCREEN...]
#   OUT_DIR  where the PNGs go, named TAG-SIZE-SCREEN.png
#   TAG      a name for this build in the file names (default: shot)
#   SCREEN   run (autopilot play), or a --show-screen name; the default set is home run gameover shop, plus
#            settings and pause when this build offers them
# VANTIRO_BIN names a built game folder (holding Vantiro.dll) instead of building this checkout.
set -euo pipefail
cd "$(dirname "$0")/.."
out="$1"
tag="${2:-shot}"
shift $(( $# >= 2 ? 2 : $# ))
mkdir -p "$out"
bash scripts/apt-ensure.sh xvfb xauth libgl1-mesa-dri xdotool imagemagick >/dev/null
bin="${VANTIRO_BIN:-}"
if [ -z "$bin" ]; then
    dotnet build src/Vantiro.Desktop -c Release -v q -nologo >/dev/null
    bin=src/Vantiro.Desktop/bin/Release/net10.0
fi
screens=("$@")
if [ "${#screens[@]}" -eq 0 ]; then
    screens=(home run gameover shop)
    help="$(dotnet "$bin/Vantiro.dll" --help 2>&1 || true)"
    for extra in settings pause; do
        grep -q "$extra" <<<"$(grep -A3 -- '--show-screen' <<<"$help")" && screens+=("$extra")
    done
fi

source scripts/kit.sh
game=""
scratch="$(mktemp -d)"
kit_on_exit 'rm -rf "$scratch"'
kit_on_exit '[ -n "$game" ] && kill "$game" 2>/dev/null'
kit_display 1920x1080x24 || { echo "screen-shots: no X server came up" >&2; exit 1; }
export KIT_GAME="dotnet $bin/Vantiro.dll"

for size in 1920x1080-full 1280x800 540x810; do
    window="${size%-full}"
    for screen in "${screens[@]}"; do
        data="$scratch/$size-$screen"
        mkdir -p "$data"
        args=(--data-dir "$data" --window "$window")
        if [ "$screen" = run ]; then args+=(--autoplay --seed 7); else args+=(--show-screen "$screen"); fi
        kit_game_bg "${args[@]}" >"$data/stdout" 2>&1
        game=$kit_game_pid
        win=""
        for _ in $(seq 1 100); do
            win="$(xdotool search --pid "$game" --onlyvisible --name Vantiro 2>/dev/null | head -n1 || true)"
            [ -n "$win" ] && break
            sleep 0.1
        done
        [ -n "$win" ] || { echo "screen-shots: $size $screen: no window" >&2; tail -n 5 "$data/stdout" >&2; exit 1; }
        xdotool windowmove "$win" 0 0
        sleep 1
        if [ "$size" != "$window" ]; then
            xdotool mousemove 960 540 key F11
        fi
        sleep 3
        file="$out/$tag-$size-$screen.png"
        if [ "$size" != "$window" ]; then
            import -window root "$file"
        else
            import -window "$win" "$file"
        fi
        kill "$game" 2>/dev/null || true
        wait "$game" 2>/dev/null || true
        game=""
        echo "$file"
    done
done
