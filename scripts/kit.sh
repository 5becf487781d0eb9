# Shared by every script that starts the game or needs a display. Source it from the repository root:
#   source scripts/kit.sh
# or run one of its commands directly:
#   bash scripts/kit.sh game ARG...           the game through the launcher below (exec'd: its pid is the game's)
#   bash scripts/kit.sh time-server           prints the time server checks name
#   bash scripts/kit.sh with-display CMD...   runs CMD on a display of its own
#   bash scripts/kit.sh find-window [PID]     prints the game's window id (for a script the kit did not start)
#
#   kit_on_exit CMD...   runs CMD at exit (the kit owns the EXIT trap; scripts add to it, never replace it)
#   kit_display [WxHxD]  starts an X server of our own (Xvfb -displayfd: the server picks a free display and
#                        says which; a 1280x1024x24 screen unless given) and exports DISPLAY; the server is
#                        stopped at exit. Fails when none comes up; there is no retry, a display of our own
#                        does not go away.
#   kit_display_stop     stops it earlier (the next kit_display starts a fresh one)
#   kit_time_server      the time server checks name: $VANTIRO_NTP_SERVER (a loopback chronyd, see
#                        chrony-loopback.sh) or else 127.0.0.1:9, a closed loopback port
#   kit_game ARG...      runs the built game in the foreground with ARG... and a loopback time server
#   kit_game_bg ARG...   the same in the background; its process id is in $kit_game_pid
#   kit_find_window [PID] [TENTHS]  prints the game's window id once it shows (15 s at most; at once a failure
#                        when process PID has ended)
#   kit_wait_drawn WID   waits until the game's window shows its first frame (input before it is lost)
# A check may name its own --time-server (a silent one, say) only on loopback: anything else is refused,
# so no check asks anything outside the machine. With KIT_RESOLVER=ADDR (a loopback address), the game runs
# with its name lookups sent to ADDR alone (its own mount namespace, /etc/resolv.conf replaced; needs root),
# and then a time server may be named by a host name too.

if [ -n "${kit_root:-}" ] && [ "${BASH_SOURCE[0]}" != "$0" ]; then return 0; fi
kit_root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
kit_exit_cmds=()
# An EXIT trap set before the kit was sourced keeps running (last).
kit_prior_trap="$(trap -p EXIT | sed -e "s/^trap -- '//" -e "s/' EXIT\$//")"
[ -z "$kit_prior_trap" ] || kit_exit_cmds+=("$kit_prior_trap")
kit_run_exit() {
    local i
    for ((i = ${#kit_exit_cmds[@]} - 1; i >= 0; i--)); do eval "${kit_exit_cmds[i]}" || true; done
}
trap kit_run_exit EXIT
kit_on_exit() { kit_exit_cmds+=("$*"); }

kit_xvfb_pid=""
kit_display() {
    kit_display_stop
    local dir
    dir="$(mktemp -d)"
    # The server writes the display's number and a newline to fd 3 once it accepts clients.
    Xvfb -displayfd 3 -screen 0 "${1:-1280x1024x24}" -nolisten tcp 3>"$dir/display" \
        >"$dir/xvfb.log" 2>&1 &
    kit_xvfb_pid=$!
    local n=""
    for _ in $(seq 1 100); do
        n="$(sed -n '1{/^[0-9][0-9]*$/p}' "$dir/display" 2>/dev/null)"
        [ -n "$n" ] && [ "$(wc -l <"$dir/display")" -ge 1 ] && break
        n=""
        kill -0 "$kit_xvfb_pid" 2>/dev/null || break
        sleep 0.05
    done
    if [ -z "$n" ]; then
        echo "kit: Xvfb did not come up:" >&2
        cat "$dir/xvfb.log" >&2
        rm -rf "$dir"
        kit_display_stop
        return 1
    fi
    rm -rf "$dir"
    export DISPLAY=":$n"
}
kit_display_stop() {
    if [ -n "$kit_xvfb_pid" ]; then
        kill "$kit_xvfb_pid" 2>/dev/null || true
        wait "$kit_xvfb_pid" 2>/dev/null || true
        kit_xvfb_pid=""
    fi
}
kit_on_exit kit_display_stop

kit_time_server() { echo "${VANTIRO_NTP_SERVER:-127.0.0.1:9}"; }

# Whether HOST[:PORT] (or [v6]:PORT) names loopback.
kit_is_loopback() {
    local host="$1"
    case "$host" in
        \[*\]*) host="${host#[}"; host="${host%%]*}" ;;
        *:*:*) ;;
        *) host="${host%%:*}" ;;
    esac
    case "$host" in 127.*|::1|localhost) return 0 ;; *) return 1 ;; esac
}

# Whether HOST[:PORT] names a host by name (not an address), which only a resolver can turn into one.
kit_is_name() {
    local host="${1%:*}"
    case "$host" in *[!0-9.]*) case "$host" in *:*|\[*) return 1 ;; *) return 0 ;; esac ;; *) return 1 ;; esac
}

# The game's command: $KIT_GAME when set (a published build, say), else the Release build of the repository.
kit_game_cmd() {
    if [ -n "${KIT_GAME:-}" ]; then
        # shellcheck disable=SC2206
        kit_cmd=($KIT_GAME)
    else
        kit_cmd=("$kit_root/src/Vantiro.Desktop/bin/Release/net10.0/Vantiro")
    fi
    local named="" prev="" a
    for a in "$@"; do
        if [ "$prev" = --time-server ]; then
            if ! kit_is_loopback "$a" && ! { [ -n "${KIT_RESOLVER:-}" ] && kit_is_name "$a"; }; then
                echo "kit: refusing a time server off the machine: $a" >&2
                return 1
            fi
            named=1
        fi
        prev="$a"
    done
    if [ -n "${KIT_RESOLVER:-}" ]; then
        kit_is_loopback "$KIT_RESOLVER" || { echo "kit: KIT_RESOLVER must be a loopback address: $KIT_RESOLVER" >&2; return 1; }
        local conf
        conf="$(mktemp)"
        printf 'nameserver %s\noptions timeout:30 attempts:1\n' "$KIT_RESOLVER" > "$conf"
        kit_cmd=(unshare -m sh -c 'mount --bind "$0" /etc/resolv.conf && exec "$@"' "$conf" "${kit_cmd[@]}")
    fi
    kit_cmd+=("$@")
    [ -n "$named" ] || kit_cmd+=(--time-server "$(kit_time_server)")
}
kit_game() {
    local kit_cmd
    kit_game_cmd "$@" || return 1
    "${kit_cmd[@]}"
}
kit_game_pid=""
kit_game_bg() {
    local kit_cmd
    kit_game_cmd "$@" || return 1
    "${kit_cmd[@]}" &
    kit_game_pid=$!
}

kit_find_window() {
    local pid="${1:-}" tenths="${2:-150}" wid
    for _ in $(seq 1 "$tenths"); do
        wid="$(xdotool search --onlyvisible --name '^Vantiro$' 2>/dev/null | head -n1 || true)"
        if [ -n "$wid" ]; then
            echo "$wid"
            return 0
        fi
        [ -z "$pid" ] || kill -0 "$pid" 2>/dev/null || return 1
        sleep 0.1
    done
    return 1
}

# kit_wait_drawn WID [TENTHS]: waits up to TENTHS tenths of a second (20 s when not given) until window WID
# shows anything but black, read back through Xlib: its first frame is drawn, so input sent now reaches the
# game. A loaded machine can take seconds for a first frame; a fixed sleep is not enough.
kit_wait_drawn() {
    local wid="$1" tenths="${2:-200}" geometry
    for _ in $(seq 1 "$tenths"); do
        geometry="$(xdotool getwindowgeometry --shell "$wid" 2>/dev/null | tr '\n' ' ')" || geometry=""
        if [ -n "$geometry" ] && python3 - "$wid" $geometry 2>/dev/null <<'PY'
import ctypes, sys
fields = dict(a.split("=", 1) for a in sys.argv[2:] if "=" in a)
w, h = int(fields["WIDTH"]), int(fields["HEIGHT"])
x = ctypes.CDLL("libX11.so.6")
x.XOpenDisplay.restype = ctypes.c_void_p
x.XGetImage.restype = ctypes.c_void_p
x.XGetImage.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_int, ctypes.c_uint, ctypes.c_uint, ctypes.c_ulong, ctypes.c_int]
x.XGetPixel.restype = ctypes.c_ulong
x.XGetPixel.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int]
d = x.XOpenDisplay(None)
img = x.XGetImage(d, int(sys.argv[1]), 0, 0, w, h, 0xFFFFFFFF, 2) if d else None
if not img:
    sys.exit(2)
sys.exit(0 if any(x.XGetPixel(img, w * (2 * i + 1) // 20, h * (2 * j + 1) // 20) & 0xFFFFFF for i in range(10) for j in range(10)) else 1)
PY
        then
            return 0
        fi
        sleep 0.1
    done
    return 1
}

# Installs what window checks need and builds the game (unless KIT_NO_BUILD is set); exits 0 (skipped) when the window library has no
# native build for this machine.
kit_prepare() {
    bash "$kit_root/scripts/apt-ensure.sh" xvfb xauth libgl1-mesa-dri xdotool x11-utils >/dev/null
    # KIT_NO_BUILD=1: the caller built it (a traced run, where a restore must not go out for packages).
    local built
    if [ -z "${KIT_NO_BUILD:-}" ] && ! built="$(dotnet build "$kit_root/src/Vantiro.Desktop" -c Release -v q -nologo 2>&1)"; then
        echo "${check:-kit}: the build failed:" >&2
        echo "$built" | tail -n 20 >&2
        exit 1
    fi
    local rid
    case "$(uname -m)" in x86_64) rid=linux-x64 ;; aarch64) rid=linux-arm64 ;; *) rid="linux-$(uname -m)" ;; esac
    if [ ! -e "$kit_root/src/Vantiro.Desktop/bin/Release/net10.0/runtimes/$rid/native/libraylib.so" ]; then
        echo "${check:-kit}: skipped: Raylib-cs has no native library for $rid"
        exit 0
    fi
}

if [ "${BASH_SOURCE[0]}" = "$0" ]; then
    set -euo pipefail
    case "${1:-}" in
        game) shift; kit_game_cmd "$@"; exec "${kit_cmd[@]}" ;;
        time-server) kit_time_server ;;
        with-display) shift; kit_display; code=0; "$@" || code=$?; exit "$code" ;;
        find-window) shift; kit_find_window "$@" ;;
        *) echo "usage: kit.sh game ARG... | time-server | with-display CMD... | find-window [PID]" >&2; exit 2 ;;
    esac
fi
