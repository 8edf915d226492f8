#!/usr/bin/env bash
# Measures the window under Xvfb (software GL): idle processor use on the title and in a level, the frame
# rate at 720 x 1280 while special pieces combine (the heaviest effects in play), and resident memory over a
# long self-played run. Prints one line per figure; docs/measurements.md explains them.
#   scripts/measure.sh [--minutes N]   (N: length of the memory run, default 5)
set -euo pipefail
cd "$(dirname "$0")/.."
minutes=5
if [[ "${1:-}" == "--minutes" ]]; then minutes=$2; fi

scripts/install-deps.sh --test >/dev/null
dotnet build src/Ninefold.Desktop -c Release -nologo -v q >/dev/null
exe=src/Ninefold.Desktop/bin/Release/net10.0/linux-x64/Ninefold.Desktop
work=$(mktemp -d)
display=:$((90 + RANDOM % 9))
Xvfb "$display" -screen 0 720x1280x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null || true; rm -rf "$work"' EXIT
export DISPLAY=$display
# Silent: the figures are about the game, not about a sound server.
export PULSE_SERVER=invalid
sleep 1

ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
start() { # start NAME ARGS... ; sets pid
    rm -rf "$work/$1"; mkdir -p "$work/$1"
    "$exe" --data-dir "$work/$1" "${@:2}" >"$work/$1.log" 2>&1 &
    pid=$!
}
stop() { kill -TERM "$pid"; wait "$pid" || true; }
window() { xdotool search --sync --pid "$pid" --onlyvisible | head -n 1; }
click() { # click WINDOW X Y (window pixels)
    xdotool mousemove --window "$1" "$2" "$3" mousedown 1 sleep 0.1 mouseup 1
}
hz=$(getconf CLK_TCK)

idle_cpu() { # idle_cpu LABEL ARGS... : a minute untouched, CPU sampled every second after 15 s
    start "$1" "${@:2}"
    sleep 15
    local samples=() t prev
    prev=$(ticks "$pid")
    for _ in $(seq 45); do
        sleep 1
        t=$(ticks "$pid")
        samples+=($((t - prev)))
        prev=$t
    done
    stop
    # The average over the 45 s, and the quietest 5 s: what the loop costs with nothing moving at all
    # (in a level the lane-arrow wave animates for about 1.5 s every 16 s).
    printf '%s\n' "${samples[@]}" | awk -v hz="$hz" -v label="$1" '
        { v[NR] = $1; sum += $1 }
        END {
            best = -1
            for (i = 1; i + 4 <= NR; i++) { w = v[i] + v[i+1] + v[i+2] + v[i+3] + v[i+4]; if (best < 0 || w < best) best = w }
            printf "idle CPU, %-8s %5.2f %% of one core on average over 45 s untouched, %5.2f %% in its quietest 5 s\n", label ":", sum * 100 / hz / NR, best * 100 / hz / 5
        }'
}

idle_cpu title
idle_cpu "level 1" --level 1

# Level 6 starts with special pieces side by side: two bombs (row 7, columns 6-7), a bomb and a rocket
# (row 4, columns 4-5), two rockets (row 1, columns 1-2). Tapping each pair fires its combination, the
# heaviest effects a player sees. Cell (row, column) is at window pixel (360 + 66 (column - 4), 680 - 66 (row - 4)).
start combinations --level 6 --size 720x1280
sleep 12
w=$(window)
click "$w" 492 482
sleep 3
click "$w" 360 680
sleep 3
click "$w" 162 878
sleep 4
stop
echo "combinations, 720x1280 (one line per busy stretch; the first is the level being laid out):"
grep -a "Busy for" "$work/combinations.log" | sed 's/^.*Busy for/    busy for/' || true

# Memory: the game plays itself level after level; resident set size every 30 s.
start autoplay --size 720x1280 --autoplay
samples=""
for ((s = 30; s <= minutes * 60; s += 30)); do
    sleep 30
    samples+=" $(awk '/VmRSS/ {printf "%d", $2 / 1024}' "/proc/$pid/status")"
done
levels=$(grep -ac "Autoplay: level" "$work/autoplay.log" || true)
stop
echo "resident memory (MB, every 30 s, $minutes min, $levels levels finished):$samples"
grep -a "closing" "$work/autoplay.log" | sed 's/^.*Ninefold closing: /autoplay run: /'
