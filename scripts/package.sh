#!/usr/bin/env bash
# Builds the release archives a player installs: the game published self-contained (no .NET needed on the
# player's machine), trimmed, as one executable beside its native window library and the assets, with a
# player's README.txt, in each system's own form:
#   linux-*  a tar (vantiro.desktop, the icon, install-menu-entry.sh and remove-menu-entry.sh) and a .deb
#            (made with dpkg-deb: /opt/vantiro, a vantiro command, a menu entry and icons in the usual sizes)
#   win-*    a zip; Vantiro.exe is a windowed program carrying the game's icon, the runtime's files beside it
#   osx-*    a tar holding Vantiro.app (Info.plist, the .icns, the executable and the library inside)
#
# Usage: scripts/package.sh [RID ...]      (default: linux-x64 win-x64 osx-arm64 osx-x64)
# Writes dist/vantiro-VERSION-RID.tar.gz (a .zip for Windows), dist/vantiro_VERSION_ARCH.deb, and prints each size.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
rids=("$@")
[ "${#rids[@]}" -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64 osx-x64)

version="$(dotnet msbuild src/Vantiro.Desktop -getProperty:Version -nologo | tr -d '[:space:]')"
[ -n "$version" ] || { echo "package: could not read the version from the build files" >&2; exit 1; }
mkdir -p dist
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
# Drawn once, in the forms the systems want, as the first archive needing each asks for it.
icon() {
    case "$1" in
        ico) [ -e "$work/vantiro.ico" ] || python3 scripts/make-icon.py --ico "$work/vantiro.ico" ;;
        icns) [ -e "$work/vantiro.icns" ] || python3 scripts/make-icon.py --icns "$work/vantiro.icns" ;;
        hicolor) [ -d "$work/hicolor" ] || python3 scripts/make-icon.py --hicolor "$work/hicolor" ;;
    esac
}

# The controls as plain lines, from the table under "## Controls" in README.md (one row an action).
controls() {
    python3 - README.md <<'PY'
import re, sys
text = open(sys.argv[1], encoding="utf-8").read()
section = re.search(r"^## Controls\n(.*?)(?=^## |\Z)", text, re.S | re.M).group(1)
rows = [[c.strip() for c in line.strip().strip("|").split("|")] for line in section.splitlines() if line.startswith("|")]
plain = lambda s: re.sub(r"`([^`]*)`", r"\1", s)
if not rows:  # no table: the section's first paragraph as it is
    for line in section.strip().split("\n\n")[0].splitlines():
        print("  " + plain(line))
    sys.exit()
head, body = rows[0], [r for r in rows[1:] if not all(set(c) <= set("-: ") for c in r)]
for row in body:
    print("  " + plain(row[0]))
    for name, cell in zip(head[1:], row[1:]):
        if cell:
            print("      " + plain(name) + ": " + plain(cell))
PY
}

# README.txt for one system: how to start, the controls, where progress is kept, how to remove it.
readme() {
    local rid=$1
    echo "Vantiro $version"
    echo
    echo "A portrait 3D arcade game: a ball bounces up a tower of rings. Turn the tower so the ball lands on"
    echo "platforms and climbs through the gaps; traps and the rising water end the run."
    echo
    echo "STARTING"
    case "$rid" in
        linux-*)
            echo "  Installed from the .deb (sudo apt install ./vantiro_${version}_$(deb_arch "$rid").deb): start Vantiro"
            echo "  from the application menu, or type: vantiro"
            echo "  Unpacked from the .tar.gz: run ./Vantiro in its folder (nothing else to install);"
            echo "  ./install-menu-entry.sh adds it to your desktop's application menu."
            ;;
        win-*)
            echo "  Unzip the folder anywhere and double-click Vantiro.exe in it (nothing else to install; the"
            echo "  other files beside it are the game's runtime and stay with it)."
            echo "  The program is not signed: if Windows says \"Windows protected your PC\", choose"
            echo "  \"More info\", then \"Run anyway\"."
            ;;
        osx-*)
            echo "  Drag Vantiro.app into Applications and open it."
            echo "  The app is not signed by an identified developer, so the first time macOS refuses to open it:"
            echo "    - Control-click (or right-click) Vantiro.app, choose Open, then Open again; or"
            echo "    - on macOS 15 and later: try to open it once, then in System Settings > Privacy & Security"
            echo "      press \"Open Anyway\" beside Vantiro; or"
            echo "    - in Terminal:  xattr -dr com.apple.quarantine /Applications/Vantiro.app"
            echo "  After that it opens with a double-click. This build is for $([ "${rid#osx-}" = arm64 ] && echo "Apple silicon (M1 and later)" || echo "Intel") Macs."
            ;;
    esac
    echo
    echo "CONTROLS"
    controls
    echo
    echo "WHERE YOUR PROGRESS IS KEPT"
    local where
    case "$rid" in
        linux-*) where="\$XDG_DATA_HOME/vantiro, or ~/.local/share/vantiro when XDG_DATA_HOME is not set" ;;
        win-*) where="%LOCALAPPDATA%\\Vantiro (paste it into Explorer's address bar)" ;;
        osx-*) where="~/Library/Application Support/Vantiro (Finder: Go > Go to Folder)" ;;
    esac
    echo "  Settings, progress, screenshots and the log (player.log) are in"
    echo "    $where"
    case "$rid" in
        win-*) echo "  A folder left by an earlier version in %USERPROFILE%\\.local\\share\\vantiro is moved there at the first start." ;;
        osx-*) echo "  A folder left by an earlier version in ~/.local/share/vantiro is moved there at the first start." ;;
    esac
    echo "  If the game ever stops on an error, a crash-DATE.txt there says what happened; the next start"
    echo "  says where it is. Please send it with a bug report."
    echo
    echo "REMOVING THE GAME"
    case "$rid" in
        linux-*)
            echo "  Installed from the .deb:  sudo apt remove vantiro"
            echo "  Unpacked from the .tar.gz: ./remove-menu-entry.sh (if you added the menu entry), then delete the folder."
            ;;
        win-*) echo "  Delete the folder you unzipped." ;;
        osx-*) echo "  Move Vantiro.app to the Bin." ;;
    esac
    echo "  Your progress stays until you delete the folder above as well."
    echo
    echo "Command-line options (for the curious): Vantiro --help. Vantiro --version prints the version."
    echo "The font (Comfortaa) is under the SIL Open Font License: assets/fonts/Comfortaa-OFL.txt."
}

deb_arch() {
    case "$1" in linux-x64) echo amd64 ;; linux-arm64) echo arm64 ;; *) echo "${1#linux-}" ;; esac
}

# Info.plist of the .app: the lowest macOS is the highest any of its binaries asks for.
info_plist() {
    local minos=$1
    cat <<PLIST
<?xml version="1.0" encoding="UTF-8"?>
<!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
<plist version="1.0">
<dict>
	<key>CFBundleDevelopmentRegion</key>
	<string>en</string>
	<key>CFBundleDisplayName</key>
	<string>Vantiro</string>
	<key>CFBundleExecutable</key>
	<string>Vantiro</string>
	<key>CFBundleIconFile</key>
	<string>vantiro.icns</string>
	<key>CFBundleIdentifier</key>
	<string>org.vantiro.game</string>
	<key>CFBundleInfoDictionaryVersion</key>
	<string>6.0</string>
	<key>CFBundleName</key>
	<string>Vantiro</string>
	<key>CFBundlePackageType</key>
	<string>APPL</string>
	<key>CFBundleShortVersionString</key>
	<string>$version</string>
	<key>CFBundleVersion</key>
	<string>$version</string>
	<key>LSApplicationCategoryType</key>
	<string>public.app-category.arcade-games</string>
	<key>LSMinimumSystemVersion</key>
	<string>$minos</string>
	<key>NSHighResolutionCapable</key>
	<true/>
</dict>
</plist>
PLIST
}

desktop_entry() {
    cat <<DESKTOP
[Desktop Entry]
Type=Application
Name=Vantiro
Comment=Bounce a ball up a tower of rings
Exec=$1
Icon=vantiro
Terminal=false
Categories=Game;ArcadeGame;
DESKTOP
}

report() {
    echo "package: $1 $(du -h "$1" | cut -f1)${2:+ ($(du -sh "$2" | cut -f1) unpacked)}"
}

for rid in "${rids[@]}"; do
    name="vantiro-$version-$rid"
    stage="$work/$name"
    rm -rf "$stage"
    extra=(-p:PublishSingleFile=true)
    # Windows gets the runtime's files beside the executable rather than bundled into it: Wine (where the
    # Windows build is checked) cannot map ahead-of-time compiled code out of a bundle, and fails to start it.
    case "$rid" in win-*) icon ico; extra=(-p:PublishSingleFile=false -p:ApplicationIcon="$work/vantiro.ico") ;; esac
    # Publishing also makes the build invariant-globalization (no ICU needed); see the project file.
    dotnet publish src/Vantiro.Desktop -c Release -r "$rid" --self-contained \
        -p:PublishTrimmed=true -p:TrimMode=partial \
        -p:DebugType=none -p:GenerateDocumentationFile=false "${extra[@]}" \
        -o "$stage" -v q -nologo > "$work/publish.log" 2>&1 \
        || { grep -E "error|warn" "$work/publish.log" | sort -u | head -n 20 >&2; echo "package: publishing $rid failed" >&2; exit 1; }
    if ! ls "$stage" | grep -qiE '^(lib)?raylib\.(so|dll|dylib)$'; then
        echo "package: skipped $rid: no native window library in the published files"
        continue
    fi
    chmod 0755 "$stage"/*raylib*
    readme "$rid" > "$stage/README.txt"
    # Windows' own line ends, for the editors there that still want them.
    case "$rid" in win-*) sed -i 's/$/\r/' "$stage/README.txt" ;; esac
    case "$rid" in
        linux-*)
            icon hicolor
            # The .deb: the same files under /opt/vantiro; the command, the menu entry and the icons where the
            # desktop looks. dpkg's triggers refresh the menu and the icon cache; no scripts of our own.
            arch="$(deb_arch "$rid")"
            root="$work/deb-$rid"
            rm -rf "$root"
            mkdir -p "$root/DEBIAN" "$root/opt" "$root/usr/bin" "$root/usr/share/applications" "$root/usr/share/doc/vantiro"
            cp -a "$stage" "$root/opt/vantiro"
            ln -s /opt/vantiro/Vantiro "$root/usr/bin/vantiro"
            desktop_entry vantiro > "$root/usr/share/applications/vantiro.desktop"
            mkdir -p "$root/usr/share/icons"
            cp -r "$work/hicolor" "$root/usr/share/icons/hicolor"
            {
                echo "Vantiro $version"
                echo
                echo "The font assets/fonts/Comfortaa-Bold.ttf is under the SIL Open Font License 1.1:"
                echo "/opt/vantiro/assets/fonts/Comfortaa-OFL.txt"
            } > "$root/usr/share/doc/vantiro/copyright"
            cat > "$root/DEBIAN/control" <<CONTROL
Package: vantiro
Version: $version
Architecture: $arch
Maintainer: The Vantiro developers <games@vantiro.invalid>
Installed-Size: $(du -sk --exclude=DEBIAN "$root" | cut -f1)
Depends: libc6, libgcc-s1, libstdc++6, libgl1, libx11-6, libxcursor1, libxrandr2, libxi6, libxinerama1, libxext6
Recommends: libasound2 | libasound2t64
Section: games
Priority: optional
Description: portrait 3D arcade game
 A ball bounces up through a tower of rings; turn the tower so it lands on
 platforms and climbs through the gaps. Traps and the rising water end the run.
CONTROL
            find "$root" -type d -exec chmod 0755 {} +
            find "$root" -type f ! -path "*/DEBIAN/*" -exec chmod 0644 {} +
            chmod 0755 "$root/opt/vantiro/Vantiro" "$root/opt/vantiro/"*raylib*
            rm -f "$root/opt/vantiro/"*.sh "$root/opt/vantiro/vantiro.desktop" "$root/opt/vantiro/vantiro.png"
            deb="dist/vantiro_${version}_$arch.deb"
            dpkg-deb --root-owner-group -Zxz --build "$root" "$deb" >/dev/null
            report "$deb"

            # The tar: run from where it is unpacked; the menu entry is the player's to add and take away.
            cp "$work/hicolor/256x256/apps/vantiro.png" "$stage/vantiro.png"
            desktop_entry Vantiro > "$stage/vantiro.desktop"
            cat > "$stage/install-menu-entry.sh" <<'INSTALL'
#!/bin/sh
# Adds Vantiro to the desktop's application menu, pointing at this folder (remove-menu-entry.sh takes it away).
set -e
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/vantiro.png" "$icons/vantiro.png"
sed -e "s|^Exec=.*|Exec=\"$here/Vantiro\"|" -e "s|^Icon=.*|Icon=$icons/vantiro.png|" "$here/vantiro.desktop" > "$apps/vantiro.desktop"
command -v update-desktop-database >/dev/null && update-desktop-database "$apps" 2>/dev/null || true
echo "Vantiro added to the menu ($apps/vantiro.desktop)."
INSTALL
            cat > "$stage/remove-menu-entry.sh" <<'REMOVE'
#!/bin/sh
# Takes away the menu entry and icon install-menu-entry.sh added. The game's folder and your progress stay.
set -e
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
rm -f "$apps/vantiro.desktop" "$icons/vantiro.png"
command -v update-desktop-database >/dev/null && update-desktop-database "$apps" 2>/dev/null || true
echo "Vantiro removed from the menu."
REMOVE
            chmod +x "$stage/install-menu-entry.sh" "$stage/remove-menu-entry.sh"
            tar -C "$work" -czf "dist/$name.tar.gz" "$name"
            report "dist/$name.tar.gz" "$stage"
            ;;
        win-*)
            (cd "$work" && rm -f "$OLDPWD/dist/$name.zip" && python3 -c "import shutil,sys; shutil.make_archive(sys.argv[1], 'zip', sys.argv[2], sys.argv[3])" "$OLDPWD/dist/$name" "$work" "$name")
            report "dist/$name.zip" "$stage"
            ;;
        osx-*)
            icon icns
            # Vantiro.app: the executable and its library in Contents/MacOS, data in Contents/Resources (the
            # game looks for assets beside the executable, so a link there points at them).
            top="$work/mac-$rid/$name"
            app="$top/Vantiro.app/Contents"
            rm -rf "$work/mac-$rid"
            mkdir -p "$app/MacOS" "$app/Resources"
            mv "$stage/Vantiro" "$stage/libraylib.dylib" "$app/MacOS/"
            mv "$stage/assets" "$app/Resources/assets"
            ln -s ../Resources/assets "$app/MacOS/assets"
            cp "$work/vantiro.icns" "$app/Resources/vantiro.icns"
            minos="$(python3 - "$app/MacOS/Vantiro" "$app/MacOS/libraylib.dylib" <<'PY'
import json, subprocess, sys
found = [a["minos"] or "10.13" for f in sys.argv[1:] for a in json.loads(subprocess.check_output([sys.executable, "scripts/macho-info.py", f]))["arches"]]
print(max(found, key=lambda v: tuple(int(p) for p in v.split("."))))
PY
)"
            info_plist "$minos" > "$app/Info.plist"
            printf 'APPL????' > "$app/PkgInfo"
            mv "$stage/README.txt" "$top/README.txt"
            left="$(ls -A "$stage")"
            [ -z "$left" ] || { echo "package: $rid: files left out of Vantiro.app: $left" >&2; exit 1; }
            tar -C "$work/mac-$rid" -czf "dist/$name.tar.gz" "$name"
            report "dist/$name.tar.gz" "$top"
            ;;
        *)
            tar -C "$work" -czf "dist/$name.tar.gz" "$name"
            report "dist/$name.tar.gz" "$stage"
            ;;
    esac
done
