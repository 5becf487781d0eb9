#!/usr/bin/env bash
# Installs the named Debian packages that are not installed yet (as root, or through passwordless sudo).
# Usage: scripts/apt-ensure.sh PACKAGE...
set -euo pipefail
missing=()
for p in "$@"; do
    # Removed packages keep their configuration and still answer dpkg -s: ask for the installed state.
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
[ "${#missing[@]}" -gt 0 ] || exit 0
if [ "$(id -u)" = 0 ]; then
    sudo=()
elif command -v sudo >/dev/null && sudo -n true 2>/dev/null; then
    sudo=(sudo)
else
    echo "apt-ensure: missing ${missing[*]} and not root to install them" >&2
    exit 1
fi
# Another install may hold the package lock for a while (CI steps, other tools): wait for it, then retry.
for attempt in 1 2 3 4 5; do
    if "${sudo[@]}" apt-get -o DPkg::Lock::Timeout=120 update -qq \
        && "${sudo[@]}" env DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=120 install -y -qq \
            --no-install-recommends "${missing[@]}" >/dev/null; then
        exit 0
    fi
    echo "apt-ensure: installing ${missing[*]} failed (attempt $attempt); retrying" >&2
    sleep 5
done
exit 1
