#!/usr/bin/env bash
# Makes the builds players run: self-contained (no .NET needed on their machine), compiled ahead of
# time (ReadyToRun), the resources beside the executable, an icon, and on Linux a desktop entry.
# Usage: tools/publish.sh [linux-x64] [win-x64]   (both when none is named)
# Output: artifacts/publish/<rid>/ and artifacts/Hopfall-<version>-<rid>.tar.gz / .zip (not committed).
set -euo pipefail
cd "$(dirname "$0")/.."

rids=("$@")
[[ ${#rids[@]} -eq 0 ]] && rids=(linux-x64 win-x64)
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' src/Hopfall.Desktop/Hopfall.Desktop.csproj | head -n 1)
out=artifacts
icon_png=Resources/Icon/Hopfall.png
mkdir -p "$out"

# The Windows executable's icon: an .ico that holds the PNG as it is (a valid icon since Windows Vista).
make_ico() {
    python3 - "$1" "$2" <<'PY'
import struct, sys
png = open(sys.argv[1], 'rb').read()
w, h = struct.unpack('>II', png[16:24])
entry = struct.pack('<BBBBHHII', w % 256, h % 256, 0, 0, 1, 32, len(png), 6 + 16)
open(sys.argv[2], 'wb').write(struct.pack('<HHH', 0, 1, 1) + entry + png)
PY
}

mb() { awk -v b="$1" 'BEGIN { printf "%.1f MB", b / 1e6 }'; }

# The archive a player downloads, what it unpacks to, and its largest parts.
sizes() {
    local unpacked archive
    unpacked=$(du -sb "$1" | cut -f1)
    archive=$(stat -c %s "$2")
    echo "size: archive $(mb "$archive"), unpacked $(mb "$unpacked")"
    (cd "$1" && du -sb -- * | sort -rn | head -n 5 | while read -r b f; do echo "  $(mb "$b")  $f"; done)
}

# Memory in use on the idle main panel, 6 s after start, when a display is there to open the window on.
memory() {
    if [[ -z "${DISPLAY:-}" ]]; then echo "memory: no display, not measured"; return; fi
    local data pid rss
    data=$(mktemp -d)
    "$1/Hopfall" --data-dir "$data" --frames 600 >/dev/null 2>&1 &
    pid=$!
    sleep 6
    rss=$(awk '/VmRSS/ {print $2}' "/proc/$pid/status" 2>/dev/null || echo 0)
    wait "$pid" || true
    rm -rf "$data"
    echo "memory: $(mb $((rss * 1024))) in use on the idle main panel"
}

for rid in "${rids[@]}"; do
    dir="$out/publish/$rid"
    rm -rf "$dir"
    extra=()
    if [[ "$rid" == win-* ]]; then
        mkdir -p "$out/obj"
        make_ico "$icon_png" "$out/obj/Hopfall.ico"
        extra+=("-p:ApplicationIcon=$PWD/$out/obj/Hopfall.ico")
    fi
    echo "== $rid"
    dotnet publish src/Hopfall.Desktop -c Release -r "$rid" -o "$dir" -p:DebugType=none "${extra[@]}"
    # What a player never needs: symbol files, and the runtime's debugger and crash-dump helpers.
    find "$dir" -name '*.pdb' -delete
    find "$dir" -maxdepth 1 \( -name 'createdump' -o -name 'createdump.exe' -o -name 'libmscordbi.so' -o -name 'libmscordaccore.so' \
        -o -name 'mscordbi.dll' -o -name 'mscordaccore*.dll' -o -name 'libmscordbi.dylib' -o -name 'libmscordaccore.dylib' \) -delete
    case "$rid" in
        linux-*)
            chmod +x "$dir/Hopfall" "$dir/Hopfall.Desktop"
            # Works from wherever the folder was unpacked (%k is the entry's own path).
            cat > "$dir/Hopfall.desktop" <<DESKTOP
[Desktop Entry]
Type=Application
Name=Hopfall
Comment=One-touch ninja jumping arcade game
Exec=sh -c '"\$(dirname "%k")/Hopfall"'
Icon=hopfall
Terminal=false
Categories=Game;ArcadeGame;
DESKTOP
            # Puts the entry and the icon into the user's menu, pointing at this folder.
            cat > "$dir/install-desktop-entry.sh" <<'INSTALL'
#!/bin/sh
set -e
here=$(cd "$(dirname "$0")" && pwd)
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
icons="${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps"
mkdir -p "$apps" "$icons"
cp "$here/Resources/Icon/Hopfall.png" "$icons/hopfall.png"
sed -e "s|^Exec=.*|Exec=\"$here/Hopfall\"|" -e "s|^Icon=.*|Icon=$icons/hopfall.png|" "$here/Hopfall.desktop" > "$apps/hopfall.desktop"
echo "Hopfall is in the menu: $apps/hopfall.desktop"
INSTALL
            chmod +x "$dir/install-desktop-entry.sh"
            tar -C "$out/publish" -czf "$out/Hopfall-$version-$rid.tar.gz" --transform "s|^$rid|Hopfall-$version|" "$rid"
            echo "-> $out/Hopfall-$version-$rid.tar.gz"
            sizes "$dir" "$out/Hopfall-$version-$rid.tar.gz"
            memory "$dir"
            ;;
        win-*)
            (cd "$out/publish" && rm -f "../Hopfall-$version-$rid.zip" && python3 -c "import shutil; shutil.make_archive('../Hopfall-$version-$rid', 'zip', '$rid')")
            echo "-> $out/Hopfall-$version-$rid.zip"
            sizes "$dir" "$out/Hopfall-$version-$rid.zip"
            ;;
    esac
done
