# Shared by the checks that drive the game in a real window with OS events (xdotool) on an X server of their
# own. Source it after setting $check (the check's name, for its messages), $out and $data; it defines:
#   window_prepare  installs what the checks need and builds the game; exits 0 (skipped) when the window
#                   library has no native build for this machine
#   own_display     starts Xvfb on a display of its own and exports DISPLAY; exits 1 when none comes up
#   px X Y, click X Y (canvas units), key NAME, fail MESSAGE, wait_log PATTERN [TENTHS]
#   finish N        quits start N of the game ($game) with two presses of Escape and checks its exit
# and stops the game ($game) and the X server on exit.

xvfb_pid=""
game=""
win=""
window_cleanup() {
    [ -n "$game" ] && kill "$game" 2>/dev/null || true
    [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
}
trap window_cleanup EXIT

window_prepare() {
    bash scripts/apt-ensure.sh xvfb xauth libgl1-mesa-dri xdotool >/dev/null
    dotnet build src/Vantiro.Desktop -c Release -v q -nologo >/dev/null
    local rid
    case "$(uname -m)" in x86_64) rid=linux-x64 ;; aarch64) rid=linux-arm64 ;; *) rid="linux-$(uname -m)" ;; esac
    if [ ! -e "src/Vantiro.Desktop/bin/Release/net10.0/runtimes/$rid/native/libraylib.so" ]; then
        echo "$check: skipped: Raylib-cs has no native library for $rid"
        exit 0
    fi
}

# A display of our own, far from the numbers xvfb-run -a hands out; kept only once our server answers on it.
own_display() {
    local display="" n
    for _ in 1 2 3 4 5; do
        n=$((1000 + RANDOM % 28000))
        [ -e "/tmp/.X$n-lock" ] && continue
        Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
        xvfb_pid=$!
        for _ in $(seq 1 30); do [ -S "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
        if kill -0 "$xvfb_pid" 2>/dev/null && DISPLAY=":$n" xdotool getdisplaygeometry >/dev/null 2>&1; then
            display=":$n"
            break
        fi
        kill "$xvfb_pid" 2>/dev/null || true
        xvfb_pid=""
    done
    [ -n "$display" ] || { echo "$check: no X server came up" >&2; exit 1; }
    export DISPLAY="$display"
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
