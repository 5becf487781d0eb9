# Shared by the checks that drive the game in a real window with OS events (xdotool) on an X server of their
# own. Source it after setting $check (the check's name, for its messages), $out and $data; it defines:
#   window_prepare  installs what the checks need and builds the game; exits 0 (skipped) when the window
#                   library has no native build for this machine
#   own_display     starts Xvfb on a display of its own (kit_display) and exports DISPLAY; exits 1 when none
#                   comes up
#   window_start N ARG...  starts the game ($game) on $data through the kit's launcher and waits for its window
#   px X Y, click X Y (canvas units), key NAME, fail MESSAGE, wait_log PATTERN [TENTHS]
#   finish N        quits start N of the game ($game) with two presses of Escape and checks its exit
# and stops the game ($game) and the X server on exit. Everything of scripts/kit.sh is there too.

source "$(dirname "${BASH_SOURCE[0]}")/kit.sh"
game=""
win=""
kit_on_exit '[ -n "$game" ] && kill "$game" 2>/dev/null'

window_prepare() { kit_prepare; }
own_display() { kit_display || { echo "$check: no X server came up" >&2; exit 1; }; }

# Starts the game in the background on $data with ARG..., through the kit (so with a loopback time server);
# sets $game and waits up to 10 s for its window ($win), then for its first frame. Output goes to $out/stdout-N.log and stderr-N.log.
window_start() {
    local n="$1"
    shift
    kit_game_bg --data-dir "$data" "$@" >"$out/stdout-$n.log" 2>"$out/stderr-$n.log"
    game=$kit_game_pid
    win=""
    for _ in $(seq 1 100); do
        win="$(xdotool search --name '^Vantiro$' 2>/dev/null | head -n 1 || true)"
        if [ -n "$win" ]; then
            kit_wait_drawn "$win" || fail "start $n: nothing drawn in the window"
            return 0
        fi
        kill -0 "$game" 2>/dev/null || break
        sleep 0.1
    done
    fail "start $n: no window"
}

# Canvas units (1080 x 1620, origin at the centre, y up) to the 540 x 810 window's pixels.
px() { python3 -c "print(round(($1/1080+0.5)*540), round((0.5-$2/1620)*810))"; }
click() { read -r x y < <(px "$1" "$2"); xdotool mousemove --window "$win" "$x" "$y" mousedown 1 sleep 0.08 mouseup 1; sleep 0.3; }
# Keys go through the X test extension to the focused window (events sent to a window are ignored).
key() { xdotool mousemove --window "$win" 270 600 keydown "$1" sleep 0.08 keyup "$1"; sleep 0.3; }
fail() { echo "$check: $*" >&2; tail -n 20 "$data/player.log" >&2 || true; exit 1; }
# Waits up to $2 tenths of a second (10 s when not given) for this start's log (player.log begins afresh at
# each start) to hold a line matching $1.
wait_log() { for _ in $(seq 1 "${2:-100}"); do grep -q -- "$1" "$data/player.log" 2>/dev/null && return 0; sleep 0.1; done; return 1; }

finish() {
    key Escape
    key Escape
    for _ in $(seq 1 50); do kill -0 "$game" 2>/dev/null || break; sleep 0.1; done
    if kill -0 "$game" 2>/dev/null; then kill "$game"; fail "start $1: two presses of Escape did not quit"; fi
    wait "$game" || fail "start $1: the game exited with code $?"
    game=""
}
