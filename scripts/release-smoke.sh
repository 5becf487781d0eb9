#!/usr/bin/env bash
# Checks every release archive as a player gets it:
#   linux-x64 tar  unpacked into an empty folder and run with no .NET on PATH and no ICU: --version, headless
#                  play, its window under Xvfb; the menu entry added and taken away again
#   .deb           installed into a throw-away root and removed, vantiro --version in between (also into this
#                  system, with apt, when RELEASE_SMOKE_SYSTEM_DEB=1: CI's machine is thrown away after)
#   win-x64 zip    Vantiro.exe windowed (PE subsystem 2) with the icon; run under Wine: --version, 600 headless
#                  autopilot frames with --stats, its data folder in %LOCALAPPDATA%\Vantiro with an earlier
#                  build's folder moved there; 60 frames in a window
#   osx .apps      both: bundle layout, Info.plist keys, Mach-O architecture, signature and lowest macOS
set -euo pipefail
cd "$(dirname "$0")/.."
[ "$(uname -m)" = x86_64 ] || { echo "release-smoke: skipped: the archives are checked on x86_64 only"; exit 0; }
source scripts/kit.sh
source scripts/foreign.sh
bash scripts/apt-ensure.sh xvfb xauth libgl1-mesa-dri dpkg-dev
foreign_prepare win-x64
bash scripts/package.sh linux-x64 win-x64 osx-arm64 osx-x64
version="$(dotnet msbuild src/Vantiro.Desktop -getProperty:Version -nologo | tr -d '[:space:]')"
play="$(mktemp -d)"
kit_on_exit 'rm -rf "$play"'
fail() { echo "release-smoke: $*" >&2; exit 1; }
py_assert() { python3 -c "import json,sys; s=json.load(open(sys.argv[1])); $1" "$2"; }

# ---- Linux tar
tar -C "$play" -xzf "dist/vantiro-$version-linux-x64.tar.gz"
dir="$play/vantiro-$version-linux-x64"
exe="$dir/Vantiro"
bare=(env -i HOME="$play/home" PATH=/nonexistent)
for f in README.txt vantiro.desktop vantiro.png install-menu-entry.sh remove-menu-entry.sh libraylib.so assets/fonts/Comfortaa-Bold.ttf; do
    [ -e "$dir/$f" ] || fail "linux-x64: $f missing from the tar"
done

out="$("${bare[@]}" "$exe" --version)"
echo "release-smoke: $out"
case "$out" in "Vantiro $version"*) ;; *) fail "--version printed '$out'" ;; esac

# The system's ICU hidden (every libicu file covered by an empty one, in a mount namespace of its own): a build
# that needs it aborts at start; the published one plays.
noicu=(unshare -m)
[ "$(id -u)" = 0 ] || noicu=(unshare -rm)
"${noicu[@]}" sh -c '
    for f in /usr/lib/*/libicu*.so* /usr/lib/libicu*.so*; do [ -e "$f" ] && mount --bind /dev/null "$f"; done
    if python3 -c "import ctypes.util, ctypes, glob, sys; [ctypes.CDLL(f) for f in glob.glob(\"/usr/lib/*/libicuuc.so.*\")]" 2>/dev/null \
        && ls /usr/lib/*/libicuuc.so.* >/dev/null 2>&1; then
        echo "release-smoke: ICU could not be hidden" >&2; exit 1
    fi
    exec env -i HOME="$1" PATH=/nonexistent "$2" --headless --frames 60 --stats --data-dir "$3" --time-server "$4"
' sh "$play/home" "$exe" "$play/headless" "$(kit_time_server)" > "$play/stats.json" \
    || fail "linux-x64: the game did not play with ICU hidden"
py_assert "assert s['frames']==60 and s['exceptions']==0, s" "$play/stats.json"
echo "release-smoke: headless ok, without ICU"

kit_display
code=0
KIT_GAME="env -i DISPLAY=$DISPLAY HOME=$play/home PATH=/nonexistent $exe" kit_game --frames 120 --data-dir "$play/window" \
    --screenshot "$play/window.png" --stats > "$play/window.json" 2> "$play/window.err" || code=$?
if [ "$code" -ne 0 ] || [ ! -s "$play/window.png" ]; then
    tail -n 30 "$play/window.err" >&2
    fail "the unpacked game did not open its window (exit $code)"
fi
py_assert "assert s['frames']==120 and s['exceptions']==0, s" "$play/window.json"
echo "release-smoke: window ok"

menu="$play/menu"
env -i HOME="$menu" PATH=/usr/bin:/bin sh "$dir/install-menu-entry.sh" >/dev/null
grep -q "^Exec=\"$dir/Vantiro\"" "$menu/.local/share/applications/vantiro.desktop" || fail "install-menu-entry.sh wrote no entry for $dir"
env -i HOME="$menu" PATH=/usr/bin:/bin sh "$dir/remove-menu-entry.sh" >/dev/null
left="$(find "$menu" -type f)"
[ -z "$left" ] || fail "remove-menu-entry.sh left: $left"
echo "release-smoke: menu entry added and removed"

# ---- .deb
deb="dist/vantiro_${version}_amd64.deb"
[ "$(dpkg-deb -f "$deb" Package)" = vantiro ] && [ "$(dpkg-deb -f "$deb" Version)" = "$version" ] || fail "$deb: wrong package or version"
root="$play/root"
mkdir -p "$root/var/lib/dpkg/info" "$root/var/lib/dpkg/updates"
: > "$root/var/lib/dpkg/status"
: > "$root/var/lib/dpkg/available"
# The throw-away root has none of the libraries the package depends on; this system has them.
dpkg --root="$root" --force-not-root --force-depends --log=/dev/null -i "$deb" >/dev/null 2>"$play/dpkg.err" || { cat "$play/dpkg.err" >&2; fail "dpkg -i into a throw-away root failed"; }
for f in opt/vantiro/Vantiro opt/vantiro/libraylib.so opt/vantiro/README.txt usr/share/applications/vantiro.desktop \
    usr/share/icons/hicolor/48x48/apps/vantiro.png usr/share/icons/hicolor/256x256/apps/vantiro.png; do
    [ -e "$root/$f" ] || fail "the .deb installed no /$f"
done
for s in 16 24 32 48 64 128 256 512; do
    python3 -c "import struct,sys; d=open(sys.argv[1],'rb').read(24); assert struct.unpack('>II', d[16:24])==(int(sys.argv[2]),)*2" \
        "$root/usr/share/icons/hicolor/${s}x$s/apps/vantiro.png" "$s" || fail "the ${s}x$s icon is not $s pixels"
done
grep -qx "Exec=vantiro" "$root/usr/share/applications/vantiro.desktop" || fail "the menu entry does not start the vantiro command"
command -v desktop-file-validate >/dev/null && desktop-file-validate "$root/usr/share/applications/vantiro.desktop"
target="$(readlink "$root/usr/bin/vantiro")"
[ "$target" = /opt/vantiro/Vantiro ] || fail "/usr/bin/vantiro points at '$target'"
out="$(env -i HOME="$play/home" PATH=/nonexistent "$root$target" --version)"
case "$out" in "Vantiro $version"*) ;; *) fail "the installed vantiro --version printed '$out'" ;; esac
echo "release-smoke: .deb installed in a throw-away root: $out"
dpkg --root="$root" --force-not-root --log=/dev/null -r vantiro >/dev/null
left="$(cd "$root" && find . ! -path './var/lib/dpkg*' ! -type d)"
dirs="$(cd "$root" && find opt usr -mindepth 1 -type d 2>/dev/null || true)"
[ -z "$left$dirs" ] || fail "dpkg -r left: $left $dirs"
echo "release-smoke: .deb removed cleanly"

if [ "${RELEASE_SMOKE_SYSTEM_DEB:-}" = 1 ]; then
    [ "$(id -u)" = 0 ] || fail "RELEASE_SMOKE_SYSTEM_DEB=1 needs root"
    ! dpkg-query -W -f='${Status}' vantiro 2>/dev/null | grep -q "install ok installed" || fail "vantiro is installed here already; not touching it"
    DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=120 install -y -qq --no-install-recommends "$PWD/$deb" >/dev/null
    out="$(vantiro --version)"
    case "$out" in "Vantiro $version"*) ;; *) fail "vantiro --version printed '$out' after apt install" ;; esac
    DEBIAN_FRONTEND=noninteractive apt-get -o DPkg::Lock::Timeout=120 remove -y -qq vantiro >/dev/null
    for f in /opt/vantiro /usr/bin/vantiro /usr/share/applications/vantiro.desktop /usr/share/icons/hicolor/256x256/apps/vantiro.png; do
        [ ! -e "$f" ] && [ ! -L "$f" ] || fail "apt remove left $f"
    done
    echo "release-smoke: .deb installed with apt ($out) and removed with apt remove"
fi

# ---- Windows zip
win="$play/win"
python3 -c "import zipfile,sys; zipfile.ZipFile(sys.argv[1]).extractall(sys.argv[2])" "dist/vantiro-$version-win-x64.zip" "$win"
wdir="$win/vantiro-$version-win-x64"
for f in Vantiro.exe raylib.dll README.txt assets/fonts/Comfortaa-Bold.ttf; do
    [ -e "$wdir/$f" ] || fail "win-x64: $f missing from the zip"
done
python3 scripts/pe-info.py "$wdir/Vantiro.exe" > "$play/pe.json"
py_assert "assert s['machine']=='x64' and s['subsystem']==2, s; r=s['resources']; assert r.get('3',0)>=4 and r.get('14')==1, s" "$play/pe.json" \
    || fail "Vantiro.exe is not a windowed program with the icon: $(cat "$play/pe.json")"
echo "release-smoke: Vantiro.exe windowed (subsystem 2), $(py_assert "print(s['resources']['3'])" "$play/pe.json") icon images"

# Under Wine: a prefix of its own, where an earlier build's data folder waits in %USERPROFILE%\.local\share.
export FOREIGN_WINEPREFIX="$play/wine"
foreign_use win-x64
start=$(date +%s.%N)
out="$(foreign_run win-x64 "$wdir" --version 2>"$play/wine-version.err" | tr -d '\r')" || { tail "$play/wine-version.err" >&2; fail "Wine: --version failed"; }
case "$out" in "Vantiro $version"*) ;; *) fail "Wine: --version printed '$out'" ;; esac
echo "release-smoke: Wine: $out ($(python3 -c "import sys,time; print(round(time.time()-float(sys.argv[1]),1))" "$start") s, making the prefix)"
users="$(find "$FOREIGN_WINEPREFIX/drive_c/users" -mindepth 1 -maxdepth 1 -type d ! -name Public | head -n 1)"
[ -n "$users" ] || fail "Wine made no user folder"
earlier="$users/.local/share/vantiro"
mkdir -p "$earlier/screenshots"
echo '{"Gems": {"int": 4321}}' > "$earlier/prefs.json"
printf 'not really a picture' > "$earlier/screenshots/earlier.png"
foreign_run win-x64 "$wdir" --headless --autoplay --frames 600 --stats > "$play/wine.json" 2>"$play/wine.err" \
    || { tail "$play/wine.err" >&2; fail "Wine: the autopilot game failed"; }
tr -d '\r' < "$play/wine.json" > "$play/wine-stats.json"
py_assert "assert s['frames']==600 and s['exceptions']==0, s; print('release-smoke: Wine: 600 autopilot frames at', s['framesPerSecond'], 'frames/s, first frame', s['firstFrameMs'], 'ms')" "$play/wine-stats.json"
moved="$users/AppData/Local/Vantiro"
[ -f "$moved/player.log" ] || fail "Wine: no player.log in %LOCALAPPDATA%\\Vantiro ($moved)"
[ -f "$moved/screenshots/earlier.png" ] || fail "Wine: the earlier folder's screenshot did not arrive in $moved"
grep -q '"Gems"' "$moved/prefs.json" && grep -q 4321 "$moved/prefs.json" || fail "Wine: the earlier progress did not arrive: $(cat "$moved/prefs.json")"
[ ! -e "$earlier" ] || fail "Wine: the earlier folder is still there"
grep -q "Moved the data folder" "$play/wine.err" || fail "Wine: the game did not say it moved the data folder"
echo "release-smoke: Wine: data folder in %LOCALAPPDATA%\\Vantiro, the earlier one moved there"
# The windowed program in a window, on the display the Linux window used.
foreign_run win-x64 "$wdir" --frames 60 --stats --data-dir "$(foreign_path "$play/wine-window")" \
    --screenshot "$(foreign_path "$play/wine-window.png")" > "$play/wine-window.json" 2>"$play/wine-window.err" \
    || { tail "$play/wine-window.err" >&2; fail "Wine: the game did not play in a window"; }
[ -s "$play/wine-window.png" ] || fail "Wine: no picture of the window"
renderer="$(sed -n 's/^[0-9:.]* Graphics: //p' "$play/wine-window/player.log" | tr -d '\r')"
[ -n "$renderer" ] || fail "Wine: the log names no graphics driver"
echo "release-smoke: Wine: a window drawn through $renderer"

# ---- macOS apps
for arch in arm64 x64; do
    mac="$play/osx-$arch"
    mkdir -p "$mac"
    tar -C "$mac" -xzf "dist/vantiro-$version-osx-$arch.tar.gz"
    python3 - "$mac/vantiro-$version-osx-$arch" "$arch" "$version" <<'PY' || fail "osx-$arch: the app bundle is not right"
import json, os, plistlib, subprocess, sys
top, arch, version = sys.argv[1:]
app = os.path.join(top, "Vantiro.app", "Contents")
assert os.path.isfile(os.path.join(top, "README.txt")), "no README.txt beside the app"
with open(os.path.join(app, "Info.plist"), "rb") as f:
    plist = plistlib.load(f)
want = {"CFBundleExecutable": "Vantiro", "CFBundlePackageType": "APPL", "CFBundleName": "Vantiro",
        "CFBundleShortVersionString": version, "CFBundleVersion": version, "CFBundleIconFile": "vantiro.icns",
        "NSHighResolutionCapable": True}
for key, value in want.items():
    assert plist.get(key) == value, (key, plist.get(key))
assert plist.get("CFBundleIdentifier", "").count(".") >= 2, plist.get("CFBundleIdentifier")
exe = os.path.join(app, "MacOS", plist["CFBundleExecutable"])
lib = os.path.join(app, "MacOS", "libraylib.dylib")
assert os.access(exe, os.X_OK), "the executable is not executable"
assert os.path.isfile(os.path.join(app, "MacOS", "assets", "fonts", "Comfortaa-Bold.ttf")), "assets do not resolve beside the executable"
icns = open(os.path.join(app, "Resources", plist["CFBundleIconFile"]), "rb").read()
assert icns[:4] == b"icns" and int.from_bytes(icns[4:8], "big") == len(icns), "the .icns is damaged"
kinds, at = set(), 8
while at < len(icns):
    kinds.add(icns[at:at + 4].decode()); at += int.from_bytes(icns[at + 4:at + 8], "big")
assert {"ic07", "ic08", "ic09"} <= kinds, kinds
assert open(os.path.join(app, "PkgInfo")).read() == "APPL????"
cpu = {"arm64": "arm64", "x64": "x86_64"}[arch]
def version_tuple(v): return tuple(int(p) for p in v.split("."))
for path, filetype in ((exe, "execute"), (lib, "dylib")):
    info = json.loads(subprocess.check_output([sys.executable, "scripts/macho-info.py", path]))
    arches = info["arches"]
    assert [a["cpu"] for a in arches] == [cpu], (path, arches)
    assert arches[0]["filetype"] == filetype, (path, arches)
    assert version_tuple(plist["LSMinimumSystemVersion"]) >= version_tuple(arches[0]["minos"]), (plist["LSMinimumSystemVersion"], arches)
    # Apple silicon runs no unsigned code; the build signs it ad hoc.
    assert arch != "arm64" or arches[0]["signed"], (path, "unsigned")
print(f"release-smoke: osx-{arch}: Vantiro.app ({cpu}, macOS {plist['LSMinimumSystemVersion']} and later, icons {sorted(kinds)})")
PY
done

for f in dist/vantiro-$version-*.tar.gz dist/vantiro-$version-*.zip dist/vantiro_${version}_*.deb; do
    echo "release-smoke: $(basename "$f") $(du -h "$f" | cut -f1)"
done
echo "release-smoke: every archive ok"
