#!/usr/bin/env bash
# Builds the release archives a player installs: the game published self-contained (no .NET needed on the
# player's machine), trimmed, as one executable beside its native window library, the assets, the font
# licence and a README.txt; for Linux also a vantiro.desktop entry and the icon.
#
# Usage: scripts/package.sh [RID ...]      (default: linux-x64 win-x64 osx-arm64)
# Writes dist/vantiro-VERSION-RID.tar.gz (a .zip for Windows) and prints each archive's size.
set -euo pipefail
cd "$(dirname "$0")/.."
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
rids=("$@")
[ "${#rids[@]}" -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

version="$(dotnet msbuild src/Vantiro.Desktop -getProperty:Version -nologo | tr -d '[:space:]')"
[ -n "$version" ] || { echo "package: could not read the version from the build files" >&2; exit 1; }
mkdir -p dist
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
python3 scripts/make-icon.py "$work/vantiro.png" 256

for rid in "${rids[@]}"; do
    name="vantiro-$version-$rid"
    stage="$work/$name"
    rm -rf "$stage"
    dotnet publish src/Vantiro.Desktop -c Release -r "$rid" --self-contained \
        -p:PublishSingleFile=true -p:PublishTrimmed=true -p:TrimMode=partial \
        -p:DebugType=none -p:GenerateDocumentationFile=false \
        -o "$stage" -v q -nologo >/dev/null
    if ! ls "$stage" | grep -qiE '^(lib)?raylib\.(so|dll|dylib)$'; then
        echo "package: skipped $rid: no native window library in the published files"
        continue
    fi
    exe=Vantiro
    [ "$rid" = "${rid#win-}" ] || exe=Vantiro.exe
    {
        echo "Vantiro $version"
        echo
        echo "A portrait 3D arcade game: a ball bounces up a tower of rings; turn the tower so it lands on"
        echo "platforms and climbs through the gaps. Traps and the rising water end the run."
        echo
        echo "Start: run $exe (no other software needed)."
        echo
        echo "Controls:"
        awk '/^## Controls/{on=1; next} /^## /{on=0} on' README.md | sed -e '/./,$!d' | sed -e :a -e '/^\n*$/{$d;N;ba' -e '}'
        echo
        echo "Settings, the log (player.log) and analytics events live in:"
        echo "  Linux:   \$XDG_DATA_HOME/vantiro, else ~/.local/share/vantiro"
        echo "  Windows: %USERPROFILE%\\.local\\share\\vantiro"
        echo "  macOS:   ~/.local/share/vantiro"
        echo "--data-dir DIR puts them elsewhere; $exe --help lists every option."
        echo
        echo "The font (Comfortaa) is under the SIL Open Font License: assets/fonts/Comfortaa-OFL.txt."
    } > "$stage/README.txt"
    case "$rid" in
        linux-*)
            cp "$work/vantiro.png" "$stage/vantiro.png"
            cat > "$stage/vantiro.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Name=Vantiro
Comment=Bounce a ball up a tower of rings
Exec=Vantiro
Icon=vantiro
Terminal=false
Categories=Game;ArcadeGame;
DESKTOP
            cat > "$stage/install-menu-entry.sh" <<'INSTALL'
#!/bin/sh
# Adds Vantiro to the desktop's application menu, pointing at this folder.
set -e
here="$(cd "$(dirname "$0")" && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/vantiro.png" "$icons/vantiro.png"
sed -e "s|^Exec=.*|Exec=\"$here/Vantiro\"|" -e "s|^Icon=.*|Icon=$icons/vantiro.png|" "$here/vantiro.desktop" > "$apps/vantiro.desktop"
echo "Vantiro added to the menu ($apps/vantiro.desktop)."
INSTALL
            chmod +x "$stage/install-menu-entry.sh"
            echo "To add the game to your desktop's menu, run ./install-menu-entry.sh." >> "$stage/README.txt"
            tar -C "$work" -czf "dist/$name.tar.gz" "$name"
            archive="dist/$name.tar.gz"
            ;;
        win-*)
            (cd "$work" && rm -f "$OLDPWD/dist/$name.zip" && python3 -c "import shutil,sys; shutil.make_archive(sys.argv[1], 'zip', sys.argv[2], sys.argv[3])" "$OLDPWD/dist/$name" "$work" "$name")
            archive="dist/$name.zip"
            ;;
        *)
            tar -C "$work" -czf "dist/$name.tar.gz" "$name"
            archive="dist/$name.tar.gz"
            ;;
    esac
    echo "package: $archive $(du -h "$archive" | cut -f1) ($(du -sh "$stage" | cut -f1) unpacked)"
done
