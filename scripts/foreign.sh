# Runs the game's self-contained builds for other systems on this machine: linux-arm64 under qemu-user and
# win-x64 under Wine. Source it from a check (bash); it defines:
#   foreign_prepare RID...      installs what running RID needs (Debian packages, through apt-ensure)
#   foreign_publish RID DIR     publishes the self-contained Release build for RID into DIR
#   foreign_run RID DIR ARG...  runs the build in DIR with ARG... (headless options only; the exit code is the game's)
#                               through the kit's launcher, so with a loopback time server
#   foreign_path PATH           PATH as the build for $foreign_rid sees it (Z:/... under Wine), for arguments
# Wine keeps its prefix in $FOREIGN_WINEPREFIX (a fresh temporary folder unless set; the first start spends
# about 10 s making it) and is quiet unless WINEDEBUG is set.

source "$(dirname "${BASH_SOURCE[0]}")/kit.sh"
foreign_rid=""

foreign_prepare() {
    local rid
    for rid in "$@"; do
        case "$rid" in
            linux-arm64)
                if ! dpkg --print-foreign-architectures | grep -qx arm64; then
                    dpkg --add-architecture arm64
                fi
                bash scripts/apt-ensure.sh qemu-user-static libc6:arm64 libstdc++6:arm64 libicu72:arm64 \
                    libssl3:arm64 zlib1g:arm64 >/dev/null
                ;;
            win-x64)
                bash scripts/apt-ensure.sh wine wine64 >/dev/null
                ;;
            linux-x64) ;;
            *) echo "foreign: no way to run $rid here" >&2; return 2 ;;
        esac
    done
}

foreign_publish() {
    local rid=$1 dir=$2
    dotnet publish src/Vantiro.Desktop -c Release -r "$rid" --self-contained -v q -nologo -o "$dir" >/dev/null
}

foreign_path() {
    case "$foreign_rid" in
        win-x64) printf 'Z:%s' "$(realpath -m "$1")" ;;
        *) printf '%s' "$1" ;;
    esac
}

foreign_run() {
    local rid=$1 dir=$2
    shift 2
    case "$rid" in
        linux-x64) KIT_GAME="$dir/Vantiro" kit_game "$@" --time-server "$(kit_time_server)" ;;
        linux-arm64) KIT_GAME="qemu-aarch64-static $dir/Vantiro" kit_game "$@" --time-server "$(kit_time_server)" ;;
        win-x64)
            if [ -z "${FOREIGN_WINEPREFIX:-}" ]; then
                FOREIGN_WINEPREFIX="$(mktemp -d)/wine"
                export FOREIGN_WINEPREFIX
            fi
            WINEPREFIX="$FOREIGN_WINEPREFIX" WINEDEBUG="${WINEDEBUG:--all}" WINEDLLOVERRIDES="mscoree,mshtml=" \
                KIT_GAME="wine $dir/Vantiro.exe" kit_game "$@" --time-server "$(kit_time_server)"
            ;;
        *) echo "foreign: no way to run $rid here" >&2; return 2 ;;
    esac
}

# foreign_use RID: sets the system foreign_path speaks for.
foreign_use() {
    foreign_rid=$1
}
