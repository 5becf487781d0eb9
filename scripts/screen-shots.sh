#!/usr/bin/env bash
# Pictures of the game's screens as a player sees them, read from the X server (bars, edges and all), at
# 1920x1080 fullscreen, a 1280x800 window and a 540x810 window; for comparing layouts before and after a change.
# Usage: scripts/screen-shots.sh OUT_DIR [TAG] [SCREEN...]
#   OUT_DIR  where the PNGs go, named TAG-SIZE-SCREEN.png
#   TAG      a name for this build in the file names (default: shot)
#   SCREEN   run (autopilot play), settings and pause (by that --show-screen when the build has it, else by
#            real input: a click on the gear of a returning player's home, a drag that starts a run then Space),
#            or any --show-screen name; the default set is home run gameover shop settings pause
# VANTIRO_BIN names a built game folder (holding Vantiro.dll) instead of building this checkout; SHOTS_PREFS a
# JSON object of stored values every start begins with, such as '{"largeText":{"text":"True"}}'.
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
[ "${#screens[@]}" -gt 0 ] || screens=(home run gameover shop settings pause)
help="$(dotnet "$bin/Vantiro.dll" --help 2>&1 | grep -A3 -- '--show-screen' || true)"
staged() { grep -qw "$1" <<<"$help"; }

# Canvas units (1080 x 1620, origin at the centre, y up) to pixels of a W x H window: the centred 2:3 column.
px() { python3 -c "
w,h,x,y=$1,$2,$3,$4
cw,ch=(w,min(h,round(w*1.5))) if w*3<=h*2 else (min(w,round(h/1.5)),h)
print(round((w-cw)//2+(x/1080+0.5)*cw), round((h-ch)//2+(0.5-y/1620)*ch))"; }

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
        by_input=""
        if [ "$screen" = run ]; then
            args+=(--autoplay --seed 7)
        elif { [ "$screen" = settings ] || [ "$screen" = pause ]; } && ! staged "$screen"; then
            by_input="$screen"
            # A returning player (home shows the gear) whom no rate dialog interrupts.
            printf '%s' '{"gamesPlayedCount":{"int":1},"ApplicationOpenedCount":{"int":1},"NextRatePopupTarget":{"int":999999}}' > "$data/prefs.json"
        else
            args+=(--show-screen "$screen")
        fi
        if [ -n "${SHOTS_PREFS:-}" ]; then
            python3 - "$data/prefs.json" "$SHOTS_PREFS" <<'PY'
import json, os, sys
path, extra = sys.argv[1], json.loads(sys.argv[2])
prefs = json.load(open(path)) if os.path.exists(path) else {}
prefs.update(extra)
json.dump(prefs, open(path, "w"))
PY
        fi
        kit_game_bg "${args[@]}" --time-server "$(kit_time_server)" >"$data/stdout" 2>&1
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
        sleep 1.5
        read -r ww wh < <(xdotool getwindowgeometry "$win" | awk '/Geometry/ { split($2, g, "x"); print g[1], g[2] }')
        case "$by_input" in
            settings)
                read -r x y < <(px "$ww" "$wh" -430 630)
                xdotool mousemove --window "$win" "$x" "$y" mousedown 1 sleep 0.08 mouseup 1
                ;;
            pause)
                read -r x y < <(px "$ww" "$wh" 0 -300)
                xdotool mousemove --window "$win" "$x" "$y" mousedown 1 sleep 0.05
                for _ in $(seq 8); do xdotool sleep 0.03 mousemove_relative -- 12 0; done
                xdotool mouseup 1 sleep 0.6 keydown space sleep 0.08 keyup space
                ;;
        esac
        sleep 1.5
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
