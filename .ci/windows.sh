#!/usr/bin/env bash
# CI: the Windows build as a player gets it, unpacked into an empty folder and run under Debian's Windows
# compatibility layer on the virtual display that .ci/run started. It must draw, log no error, keep its data
# under %LOCALAPPDATA%\Hopfall, carry its icon and title, and its built-in server must store a record.
# Usage: .ci/windows.sh WORK_DIR DISPLAY
set -euo pipefail
cd "$(dirname "$0")/.."
work="$1/windows"
display="$2"
mkdir -p "$work"

find_layer() {
    for w in /usr/lib/wine/wine64 "$(command -v wine64 2>/dev/null || true)" "$(command -v wine 2>/dev/null || true)"; do
        [[ -n "$w" && -x "$w" ]] && { echo "$w"; return 0; }
    done
    return 1
}
if ! layer=$(find_layer); then
    echo "installing: wine64"
    DEBIAN_FRONTEND=noninteractive timeout 300 apt-get update -q >"$work/apt.log" 2>&1 || true
    DEBIAN_FRONTEND=noninteractive timeout 900 apt-get install -y -q --no-install-recommends wine64 </dev/null >>"$work/apt.log" 2>&1 || { tail -n 5 "$work/apt.log" >&2; echo "windows: wine64 could not be installed" >&2; exit 1; }
    layer=$(find_layer) || { echo "windows: no wine64 after the install" >&2; exit 1; }
fi

tools/publish.sh win-x64 >"$work/publish.log" 2>&1 || { tail -n 20 "$work/publish.log" >&2; echo "windows: publish failed" >&2; exit 1; }
zip=$(ls artifacts/Hopfall-*-win-x64.zip | head -n 1)
app="$work/app"
rm -rf "$app" && mkdir -p "$app"
python3 -c 'import sys, zipfile; zipfile.ZipFile(sys.argv[1]).extractall(sys.argv[2])' "$zip" "$app"
[[ -f "$app/Hopfall.exe" ]] || { echo "windows: no Hopfall.exe in the zip" >&2; exit 1; }

# The icon: the executable's icon resource holds the shipped PNG unchanged.
python3 - "$app/Hopfall.exe" Resources/Icon/Hopfall.png <<'PY' || { echo "windows: Hopfall.exe does not carry the icon" >&2; exit 1; }
import sys
exe, png = (open(p, 'rb').read() for p in sys.argv[1:3])
sys.exit(0 if png in exe else 1)
PY

# A fresh prefix and home: nothing of an earlier run, and the data folder must be the default one.
prefix="$work/prefix"
home="$work/home"
rm -rf "$prefix" "$home" && mkdir -p "$home"
run_env=(env -i PATH=/usr/bin:/bin HOME="$home" WINEPREFIX="$prefix" WINEDEBUG=-all DISPLAY="$display" ALSOFT_DRIVERS=null)
"${run_env[@]}" timeout 180 "$layer" wineboot -i >"$work/boot.log" 2>&1 || { tail -n 5 "$work/boot.log" >&2; echo "windows: the prefix could not be made" >&2; exit 1; }

# The window's title, read off the display while the game runs.
(for _ in $(seq 1 300); do
    id=$(DISPLAY="$display" xdotool search --name '^Hopfall$' 2>/dev/null | head -n 1 || true)
    if [[ -n "$id" ]]; then DISPLAY="$display" xdotool getwindowname "$id"; break; fi
    sleep 0.2
done) >"$work/title.txt" 2>/dev/null &
title_pid=$!

shot="$work/windows.png"
start=$(date +%s)
(cd "$app" && "${run_env[@]}" timeout 300 "$layer" Hopfall.exe --frames 300 --screenshot "Z:${shot//\//\\}" </dev/null) >"$work/run.log" 2>&1 || {
    grep -v '^ALSA lib' "$work/run.log" | tail -n 20 >&2; echo "windows: the build did not run" >&2; exit 1; }
wait "$title_pid" || true
echo "windows: 300 frames in $(( $(date +%s) - start )) s"
if grep -q '^\[Error\]' "$work/run.log"; then grep '^\[Error\]' "$work/run.log" >&2; echo "windows: the run logged errors" >&2; exit 1; fi
if grep -q 'Fatal error\|Unhandled exception' "$work/run.log"; then grep -A 5 'Fatal error\|Unhandled exception' "$work/run.log" >&2; echo "windows: the runtime failed" >&2; exit 1; fi

size=$(stat -c %s "$shot" 2>/dev/null || echo 0)
[[ "$size" -ge 10000 ]] || { echo "windows: screenshot missing or too small ($size bytes)" >&2; exit 1; }
[[ "$(cat "$work/title.txt")" == "Hopfall" ]] || { echo "windows: no window titled Hopfall (saw '$(cat "$work/title.txt")')" >&2; exit 1; }

data=$(find "$prefix/drive_c/users" -maxdepth 4 -type d -path '*/AppData/Local/Hopfall' | head -n 1)
[[ -n "$data" && -f "$data/GameData/UserData/UserInfo.bytes" ]] || { echo "windows: no profile under %LOCALAPPDATA%\\Hopfall" >&2; exit 1; }
python3 - "$data/Server/hopfall-server.db" <<'PY' || { echo "windows: the built-in server stored no record" >&2; exit 1; }
import sqlite3, sys
n = sqlite3.connect(sys.argv[1]).execute("select count(*) from event_records").fetchone()[0]
print(f"windows: built-in server stored {n} record(s)")
sys.exit(0 if n > 0 else 1)
PY
echo "windows: ok ($size bytes, data in ${data#"$prefix/drive_c/"})"
cp "$shot" "$1/windows.png"
