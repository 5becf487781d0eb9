#!/usr/bin/env bash
# Proves that the checks ask nothing outside the machine: runs COMMAND under strace (every process it starts
# included), keeps each connect, sendto and sendmsg, and fails when any names an address outside 127.0.0.0/8
# and ::1 (local sockets, netlink and disconnects are fine).
# Usage: scripts/net-trace.sh OUT_DIR COMMAND [ARG...]     (installs strace when missing)
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:?a folder for the trace}"
shift
mkdir -p "$out"
command -v strace >/dev/null || bash scripts/apt-ensure.sh strace >/dev/null
trace="$out/trace.txt"
code=0
# Only the three calls stop the traced processes (seccomp), so the run keeps most of its speed.
strace -f -qq --seccomp-bpf -e trace=connect,sendto,sendmsg -o "$trace" "$@" || code=$?
# The addresses are looked at either way: a failed command may still have sent something out.
python3 - "$trace" <<'PY'
import ipaddress, re, sys
v4 = re.compile(r'inet_addr\("([^"]+)"\)')
v6 = re.compile(r'inet_pton\(AF_INET6, "([^"]+)"')
outside, seen = [], set()
for line in open(sys.argv[1], errors="replace"):
    for m in list(v4.finditer(line)) + list(v6.finditer(line)):
        addr = ipaddress.ip_address(m.group(1))
        if isinstance(addr, ipaddress.IPv6Address) and addr.ipv4_mapped:
            addr = addr.ipv4_mapped
        seen.add(str(addr))
        if not addr.is_loopback:
            outside.append(line.strip())
print("net-trace: addresses reached: " + (", ".join(sorted(seen)) or "none"))
if outside:
    print("net-trace: %d calls to addresses off the machine, the first:" % len(outside), file=sys.stderr)
    for line in outside[:10]:
        print("  " + line[:300], file=sys.stderr)
    sys.exit(1)
PY
[ "$code" -eq 0 ] || { echo "net-trace: the traced command failed (exit $code)" >&2; exit "$code"; }
