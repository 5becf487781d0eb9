#!/usr/bin/env bash
# A real NTP server on loopback for the network tests: chronyd with its own config, pid and drift files
# in DIR, on a free UDP port, serving the machine's clock (it never sets it).
#   chrony-loopback.sh start DIR   -> prints 127.0.0.1:PORT once the server answers
#   chrony-loopback.sh stop DIR
# Installs Debian's chrony when it is missing.
set -euo pipefail
cmd="${1:?start or stop}"
dir="${2:?a folder for the files of the server}"
mkdir -p "$dir"

stop() {
    if [ -s "$dir/chronyd.pid" ]; then
        kill "$(cat "$dir/chronyd.pid")" 2>/dev/null || true
        for _ in $(seq 50); do [ -e "$dir/chronyd.pid" ] || break; sleep 0.1; done
        rm -f "$dir/chronyd.pid"
    fi
}

if [ "$cmd" = stop ]; then
    stop
    exit 0
fi

chronyd=$(command -v chronyd || echo /usr/sbin/chronyd)
if [ ! -x "$chronyd" ]; then
    bash "$(dirname "$0")/apt-ensure.sh" chrony >&2
    chronyd=$(command -v chronyd || echo /usr/sbin/chronyd)
fi

# Asks the server once (SNTP, mode 3) and succeeds on a well-formed server answer.
answers() {
    python3 - "$1" <<'PY'
import socket, sys
s = socket.socket(socket.AF_INET, socket.SOCK_DGRAM)
s.settimeout(0.3)
s.connect(("127.0.0.1", int(sys.argv[1])))
s.send(b"\x1b" + bytes(47))
try:
    data = s.recv(512)
except OSError:
    sys.exit(1)
sys.exit(0 if len(data) >= 48 and data[0] & 7 == 4 and 1 <= data[1] <= 15 and data[0] >> 6 != 3 else 1)
PY
}

free_port() {
    python3 -c 'import socket; s = socket.socket(socket.AF_INET, socket.SOCK_DGRAM); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'
}

# A free port can be taken between the probe and the bind: try a few.
for attempt in 1 2 3; do
    stop
    port=$(free_port)
    cat > "$dir/chrony.conf" <<CONF
port $port
bindaddress 127.0.0.1
allow 127.0.0.1
local stratum 10
cmdport 0
pidfile $dir/chronyd.pid
driftfile $dir/drift
CONF
    if [ "$(id -u)" = 0 ]; then
        "$chronyd" -x -f "$dir/chrony.conf" >"$dir/chronyd.log" 2>&1 || continue
    else
        "$chronyd" -U -u "$(id -un)" -x -f "$dir/chrony.conf" >"$dir/chronyd.log" 2>&1 || continue
    fi
    for _ in $(seq 50); do
        if answers "$port"; then
            echo "127.0.0.1:$port"
            exit 0
        fi
        sleep 0.1
    done
done
stop
echo "chrony-loopback: chronyd did not answer on loopback (see $dir/chronyd.log)" >&2
exit 1
