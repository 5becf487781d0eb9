#!/usr/bin/env bash
# A real PostgreSQL for checks, on loopback only: Debian's server binaries, a throwaway cluster of its own
# (never the machine's), on a free TCP port, run as a non-root user.
#   postgres-loopback.sh start DIR   -> prints an Npgsql connection string once the server takes connections
#   postgres-loopback.sh stop DIR    -> stops it and removes the cluster
# Installs Debian's postgresql when it is missing. As root the cluster runs as the package's postgres user,
# in a folder of its own that DIR points to (DIR itself may be private to root).
set -euo pipefail
cmd="${1:?start or stop}"
dir="${2:?a folder for the files of the server}"
mkdir -p "$dir"

as_owner() {
    if [ "$(id -u)" = 0 ]; then
        runuser -u postgres -- "$@"
    else
        "$@"
    fi
}

bindir() {
    local b
    b=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1 || true)
    [ -n "$b" ] && [ -x "$b/initdb" ] && echo "$b"
}

stop() {
    [ -s "$dir/cluster" ] || return 0
    local cluster b
    cluster=$(cat "$dir/cluster")
    b=$(bindir || true)
    if [ -n "$b" ] && [ -f "$cluster/data/postmaster.pid" ]; then
        as_owner "$b/pg_ctl" -D "$cluster/data" -m fast -w -t 30 stop >/dev/null 2>&1 || true
    fi
    rm -rf "$cluster"
    rm -f "$dir/cluster"
}

if [ "$cmd" = stop ]; then
    stop
    exit 0
fi

b=$(bindir || true)
if [ -z "$b" ]; then
    bash "$(dirname "$0")/apt-ensure.sh" postgresql >&2
    b=$(bindir)
fi

free_port() {
    python3 -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'
}

stop
if [ "$(id -u)" = 0 ]; then
    cluster=$(mktemp -d /tmp/vantiro-pg.XXXXXX)
    chown postgres: "$cluster"
else
    cluster="$dir/pg"
    mkdir -p "$cluster"
fi
echo "$cluster" > "$dir/cluster"

# Trust on loopback: a throwaway cluster that listens on 127.0.0.1 only and dies with the check.
as_owner "$b/initdb" -D "$cluster/data" -U vantiro -A trust -E UTF8 --locale=C.UTF-8 >"$dir/initdb.log" 2>&1 \
    || { echo "postgres-loopback: initdb failed (see $dir/initdb.log)" >&2; exit 1; }

# A free port can be taken between the probe and the bind: try a few.
for attempt in 1 2 3; do
    port=$(free_port)
    if as_owner "$b/pg_ctl" -D "$cluster/data" -w -t 60 -l "$cluster/server.log" \
        -o "-c listen_addresses=127.0.0.1 -c port=$port -c unix_socket_directories=$cluster -c max_connections=200" start >/dev/null 2>&1; then
        as_owner "$b/createdb" -h 127.0.0.1 -p "$port" -U vantiro vantiro
        echo "Host=127.0.0.1;Port=$port;Username=vantiro;Database=vantiro"
        exit 0
    fi
done
cp "$cluster/server.log" "$dir/server.log" 2>/dev/null || true
stop
echo "postgres-loopback: the server did not start (see $dir/server.log)" >&2
exit 1
