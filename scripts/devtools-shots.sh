#!/usr/bin/env bash
# Walks through the developer tools in a real window with real presses and saves screenshots:
# the unlock on the level select, the panel, the list of every level, a level entered from it with the
# console over it, and a cube turned into a bomb while Z is held. Run under a virtual screen:
#   xvfb-run -a -s "-screen 0 720x1280x24" scripts/devtools-shots.sh [OUT_DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
out=${1:-docs/screenshots}
mkdir -p "$out"
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
dotnet build src/Ninefold.Desktop -c Release -nologo -v q >/dev/null
bin=src/Ninefold.Desktop/bin/Release/net10.0/linux-x64/Ninefold.Desktop
"$bin" --data-dir "$data" --size 720x1280 --seed 3 >"$data/out.log" 2>&1 &
pid=$!
sleep 6
win=$(xdotool search --sync --onlyvisible --pid "$pid" | head -1)
click() { xdotool mousemove --window "$win" "$1" "$2" mousedown 1 sleep 0.1 mouseup 1; sleep "${3:-0.6}"; }
shot() { import -window "$win" "$out/$1.png"; }

click 360 970 1.5                                     # Play
for side in 60 60 660 660; do click "$side" 70 0.4; done   # left, left, right, right in the title band's corners
sleep 1; shot devtools-panel
click 210 300 1.5                                     # All levels
shot devtools-level-list
click 360 440 2.5                                     # the entry of level 3
click 360 640 1.5                                     # the guide card goes
xdotool keydown z; sleep 0.3
click 360 900 1.5                                     # a cube becomes a bomb while Z is held
xdotool keyup z; sleep 0.8
shot devtools-console-in-level
kill "$pid"; wait "$pid" 2>/dev/null || true
convert "$out/devtools-panel.png" "$out/devtools-level-list.png" "$out/devtools-console-in-level.png" -resize 50% +append "$out/devtools-sheet.png"
rm "$out/devtools-panel.png" "$out/devtools-level-list.png" "$out/devtools-console-in-level.png"
grep -E "Developer|Tap mode" "$data/ninefold.log" || true
