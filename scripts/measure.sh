#!/usr/bin/env bash
# Measures the window under Xvfb (software GL) side by side with GNOME Swell Foop, the genre's reference on
# Linux, in one run: launches interleaved round by round, medians and spread (min-max) of every figure.
#
#   scripts/measure.sh [--launches N] [--before EXE] [--self-play SECONDS] [--rows LIST] [--hour-minutes M]
#
#   --launches N        launches of each program per figure (default 5)
#   --before EXE        also measure another build of the game (for before / after figures in one run)
#   --self-play S       length of the self-played run whose memory is read (default 60)
#   --rows LIST         comma-separated subset of: title,music,rest,combos,selfplay,headless (default all of
#                       these); hour is asked for by name (it takes an hour)
#   --hour-minutes M    length of the hour row's run (default 60)
#   --floor             also measure a bare Raylib window built the way the game is (tools/BareWindow): what
#                       the platform costs before a program draws anything of its own (title row only)
#
# Figures (docs/measurements.md explains them):
#   title     launch to the first picture and to the title drawn (the picture settled), resident memory
#             at 5 s and 30 s, CPU from 10 s to 30 s with nothing moving (no sound device)
#   music     the title with music playing into a PulseAudio null sink: CPU of the whole process and of
#             the audio threads from 8 s to 20 s
#   rest      level 1 left alone for 60 s: CPU on average and in the quietest 5 s; memory at the end
#   combos    level 6 at 720 x 1280: bomb + bomb, bomb + rocket, rocket + rocket; then two windmills side by
#             side: frames presented per second while each plays, and the longest frame
#   selfplay  the game playing itself: resident memory after S seconds
#   headless  the engine without a window (this source tree only, see docs/benchmarks.md): the heaviest frame
#             of play (two windmills) and settled moves per CPU-second with the bytes each allocates
#   hour      the game playing itself for M minutes, one launch of each build side by side: resident memory
#             every minute, its growth from minute 10 to the end, and the CPU it used
set -euo pipefail
cd "$(dirname "$0")/.."
launches=5
before=""
selfplay=60
rows="title,music,rest,combos,selfplay,headless"
hour_minutes=60
floor=""
programs_wanted=""
while (($#)); do
    case "$1" in
        --launches) launches=$2; shift 2 ;;
        --before) before=$(realpath "$2"); shift 2 ;;
        --self-play) selfplay=$2; shift 2 ;;
        --rows) rows=$2; shift 2 ;;
        --hour-minutes) hour_minutes=$2; shift 2 ;;
        --floor) floor=1; shift ;;
        --programs) programs_wanted=$2; shift 2 ;;
        *) echo "measure: unknown option $1" >&2; exit 2 ;;
    esac
done
want() { [[ ",$rows," == *",$1,"* ]]; }

scripts/install-deps.sh --test >/dev/null
if [[ ! -x /usr/games/swell-foop ]]; then
    sudo=(); [[ $(id -u) -ne 0 ]] && sudo=(sudo)
    echo "measure: installing swell-foop (the reference)" >&2
    DEBIAN_FRONTEND=noninteractive "${sudo[@]}" apt-get install -y -qq --no-install-recommends swell-foop >/dev/null
fi
scripts/build-desktop.sh >/dev/null
game=$(scripts/build-desktop.sh --print-exe)
before_knows_developer=""
[[ -n "$before" ]] && "$before" --help 2>/dev/null | grep -q -- --developer && before_knows_developer=1
if [[ -n "$floor" ]]; then
    dotnet publish tools/BareWindow -c Release -nologo -v q -p:PublishAot=true -p:SelfContained=true -o artifacts/bare-window >/dev/null ||
        { echo "measure: the bare window did not build (native toolchain?)" >&2; exit 1; }
    floor=$(pwd)/artifacts/bare-window/BareWindow
fi

# The title's picture is timed by a watcher that reads the window back in a tight loop (tools/PictureWatch,
# a few ms a grab); where it cannot be built, by ImageMagick's grabs (import, ~70 ms each, so later).
picture_watch=""
if want title; then
    if dotnet publish tools/PictureWatch -c Release -nologo -v q -p:PublishAot=true -p:SelfContained=true -o artifacts/picture-watch >/dev/null; then
        picture_watch=$(pwd)/artifacts/picture-watch/PictureWatch
    else
        echo "measure: the picture watcher did not build (native toolchain?); the title is timed with import's slower grabs" >&2
    fi
fi

work=$(mktemp -d)
xvfb=""
# The X server picks a free display itself and writes its number (other programs on the machine may run
# servers of their own); if it has gone away between launches, a new one is started.
start_x() {
    : >"$work/display"
    Xvfb -displayfd 9 -screen 0 1280x1400x24 -nolisten tcp 9>"$work/display" >/dev/null 2>&1 &
    xvfb=$!
    local i
    for ((i = 0; i < 100; i++)); do [[ -s "$work/display" ]] && break; sleep 0.05; done
    export DISPLAY=:$(head -n 1 "$work/display")
}
ensure_x() { kill -0 "$xvfb" 2>/dev/null && xdpyinfo >/dev/null 2>&1 || { echo "measure: the X server went away; starting another" >&2; start_x; }; }
start_x
pid=""
watch_pid=""
hour_pids=()
# MEASURE_KEEP=1 keeps the programs' logs (the folder is printed at the end).
cleanup() {
    [[ -n "$pid" ]] && kill "$pid" 2>/dev/null
    [[ -n "$watch_pid" ]] && kill "$watch_pid" 2>/dev/null
    for p in "${hour_pids[@]}"; do kill "$p" 2>/dev/null; done
    kill "$xvfb" 2>/dev/null || true
    [[ "${MEASURE_KEEP:-}" == 1 ]] || rm -rf "$work"
}
trap cleanup EXIT
export NO_AT_BRIDGE=1 GSETTINGS_BACKEND=memory
if command -v pulseaudio >/dev/null 2>&1 && ! pulseaudio --check 2>/dev/null; then
    pulseaudio -n --daemonize=yes --exit-idle-time=-1 --system=false \
        --load="module-null-sink sink_name=nul" --load=module-native-protocol-unix >/dev/null 2>&1 || true
fi
sleep 1

hz=$(getconf CLK_TCK)
# The saved data of a player who has seen every teaching card (ids from the level data).
{
    printf '{"format":"ninefold-store","version":1,"values":{'
    grep -v '^#' content/TextAsset/LevelCards.txt 2>/dev/null | awk -F'|' 'NF > 1 { gsub(/ /, "", $2); printf "%s\"LocalKeyCardSeen%s\":{\"int\":1}", (n++ ? "," : ""), $2 }'
    printf '}}\n'
} >"$work/cards-seen.json"
results=$work/results.tsv
: >"$results"
programs=(game)
[[ -n "$before" ]] && programs+=(before)
[[ -n "$floor" ]] && programs+=(floor)
programs+=(swellfoop)
if [[ -n "$programs_wanted" ]]; then
    read -r -a programs <<<"${programs_wanted//,/ }"
fi

now_ms() { echo $(($(date +%s%N) / 1000000)); }
ticks() { awk '{print $14 + $15}' "/proc/$1/stat" 2>/dev/null || echo 0; }
# CPU ticks of the threads that are neither the main thread nor named by the runtime or Mesa: the
# audio device's threads (miniaudio's and PulseAudio's). A thread takes the name of the thread that made
# it: the audio device is opened on the game's start-up thread ("Game start", which has ended by then),
# and other programs open it on their main thread (the program's name).
audio_ticks() {
    local sum=0 t name
    for t in /proc/"$1"/task/*; do
        [[ "${t##*/}" == "$1" ]] && continue
        name=$(cat "$t/comm" 2>/dev/null)
        [[ "$name" == Ninefold.Deskto* || "$name" == "Game start" ]] || continue
        sum=$((sum + $(awk '{print $14 + $15}' "$t/stat" 2>/dev/null || echo 0)))
    done
    echo "$sum"
}
rss() { awk '/VmRSS/ {printf "%.0f", $2 / 1024}' "/proc/$1/status" 2>/dev/null || echo 0; }
# Figures wait in a pending file until the row's launches have all run to their end (see attempt).
pending=$work/pending.tsv
: >"$pending"
record() { printf '%s\t%s\t%s\n' "$1" "$2" "$3" >>"$pending"; }
commit_records() { cat "$pending" >>"$results"; : >"$pending"; }
pct() { awk -v t="$1" -v s="$2" -v hz="$hz" 'BEGIN { printf "%.2f", t * 100 / hz / s }'; }
sleep_until() { local d=$(($1 - $(now_ms) )); ((d > 0)) && sleep "$(awk -v d="$d" 'BEGIN { print d / 1000 }')"; return 0; }

# launch PROGRAM LABEL [game options...]: starts it with a fresh data folder; sets pid and t0.
launch() {
    launched=("$@")
    launched_pulse=${PULSE_SERVER-}
    local prog=$1 label=$2
    shift 2
    local data=$work/data-$prog-$label
    ensure_x
    rm -rf "$data"; mkdir -p "$data"
    # A player who has seen the teaching cards: none covers the board at a level's start.
    [[ $prog != swellfoop ]] && cp "$work/cards-seen.json" "$data/store.json"
    t0=$(now_ms)
    case "$prog" in
        game) "$game" --data-dir "$data" "$@" >"$work/$prog-$label.log" 2>&1 & ;;
        before) "$before" --data-dir "$data" "$@" >"$work/$prog-$label.log" 2>&1 & ;;
        floor) "$floor" >"$work/$prog-$label.log" 2>&1 & ;;
        swellfoop) HOME=$data XDG_CONFIG_HOME=$data /usr/games/swell-foop >"$work/$prog-$label.log" 2>&1 & ;;
    esac
    pid=$!
}
launch_failed=0
stop() { # a program that died before it was stopped (a crash, an X server that refused it) fails its row's try
    local status=0
    kill -TERM "$pid" 2>/dev/null || status=$?
    wait "$pid" 2>/dev/null || true
    if ((status != 0)); then
        launch_failed=1
        echo "measure: $prog ended by itself before it was stopped ($(grep -a -m 1 -o 'Failed to open display.*' "$work/$prog-"*.log 2>/dev/null | head -n 1 || true); see $work)" >&2
    fi
    pid=""
}
# attempt ROW PROGRAM: runs a row for a program; when one of its launches died, its figures of that try are
# dropped (a crashed launch would read as 0 MiB or a 20 s start) and the row runs again, up to three tries.
attempt() {
    local try
    for ((try = 1; try <= 3; try++)); do
        launch_failed=0
        "$1" "$2"
        if ((launch_failed == 0)); then
            commit_records
            return 0
        fi
        : >"$pending"
        ((try < 3)) && echo "measure: $1 for $2 again" >&2
    done
    echo "measure: $1 for $2 failed three times: no figures from this round" >&2
}
window() { # sets win to the program's window; polls every 10 ms (xdotool --sync polls only twice a second)
    local w="" i tries=0
    for ((i = 0; i < 2000; i++)); do
        w=$(xdotool search --pid "$pid" --onlyvisible 2>/dev/null | head -n 1) || true
        [[ -n "$w" ]] && break
        # A program that could not open its window (a failed X connection at start-up, seen now and then
        # on a loaded machine) is started again, at most twice, rather than measured as nothing.
        if ! kill -0 "$pid" 2>/dev/null && ((tries < 2)); then
            tries=$((tries + 1))
            wait "$pid" 2>/dev/null || true
            echo "measure: ${launched[0]} did not open its window (see $work/${launched[0]}-${launched[1]}.log); starting it again" >&2
            if [[ -n "$launched_pulse" ]]; then PULSE_SERVER=$launched_pulse launch "${launched[@]}"; else launch "${launched[@]}"; fi
            i=0
        fi
        kill -0 "$pid" 2>/dev/null || break
        sleep 0.01
    done
    win=$w
}
click() { [[ -n "$1" ]] && xdotool mousemove --window "$1" "$2" "$3" mousedown 1 sleep 0.1 mouseup 1 || true; }
key() { [[ -n "$1" ]] && xdotool windowfocus "$1" key "$2" || true; }

# The picture watcher, started before a launch: it waits for the next window to be mapped, then reads it
# back until it has not changed for 2 s (see tools/PictureWatch).
watch_begin() {
    watch_pid=""
    [[ -n "$picture_watch" ]] || return 0
    : >"$work/watch"
    "$picture_watch" 2000 20000 >"$work/watch" 2>/dev/null &
    watch_pid=$!
    local i
    for ((i = 0; i < 500; i++)); do grep -q '^ready' "$work/watch" && return 0; sleep 0.01; done
}
# Time from launch to the window's picture settling (its last change before 2 s without one): the
# watcher's, or else grabs with import every ~25 ms.
settled_ms() {
    if [[ -n "$watch_pid" ]]; then
        # Called in a command substitution (a subshell, which cannot wait for the watcher): poll its file.
        while kill -0 "$watch_pid" 2>/dev/null && [[ -z "$(sed -n 2p "$work/watch")" ]]; do sleep 0.05; done
        local seen
        seen=$(sed -n 2p "$work/watch" | awk '{print $2}')
        if [[ -n "$seen" && "$seen" != 0 ]]; then
            echo $((seen - t0))
            return
        fi
        echo "measure: the picture watcher saw no window; timing with import" >&2
    fi
    local w=$1 last="" h changed=0 quiet_since
    quiet_since=$(now_ms)
    while (($(now_ms) - quiet_since < 2000 && $(now_ms) - t0 < 20000)); do
        h=$(import -window "$w" rgb:- 2>/dev/null | md5sum)
        if [[ "$h" != "$last" ]]; then
            last=$h; changed=$(now_ms); quiet_since=$changed
        fi
        sleep 0.005
    done
    echo $((changed - t0))
}

round_order() { # rotates the program list by the round number, so no program always runs first
    local r=$1 n=${#programs[@]} i
    for ((i = 0; i < n; i++)); do echo "${programs[$(((i + r) % n))]}"; done
}

title_run() {
    local prog=$1 w
    watch_begin
    if [[ $prog == swellfoop || $prog == floor ]]; then launch "$prog" title; else PULSE_SERVER=invalid launch "$prog" title --size 720x1280; fi
    window; w=$win
    local shown=$(($(now_ms) - t0)) drawn mapped
    drawn=$(settled_ms "$w")
    # The watcher saw the window mapped; the search above finds it a little later.
    mapped=$(sed -n 2p "$work/watch" 2>/dev/null | awk '$1 > 0 {print $1}')
    [[ -n "$watch_pid" && -n "$mapped" ]] && shown=$((mapped - t0))
    record "$prog" "window shown (ms)" "$shown"
    record "$prog" "title drawn (ms)" "$drawn"
    sleep_until $((t0 + 5000)); record "$prog" "memory, title at 5 s (MiB)" "$(rss "$pid")"
    sleep_until $((t0 + 10000)); local c0; c0=$(ticks "$pid")
    sleep_until $((t0 + 30000)); record "$prog" "CPU, title 10-30 s, silent (%)" "$(pct $(($(ticks "$pid") - c0)) 20)"
    record "$prog" "memory, title at 30 s (MiB)" "$(rss "$pid")"
    stop
}

music_run() {
    local prog=$1
    launch "$prog" music --size 720x1280
    window
    sleep_until $((t0 + 8000)); local c0 a0; c0=$(ticks "$pid"); a0=$(audio_ticks "$pid")
    sleep_until $((t0 + 20000))
    record "$prog" "CPU, title with music 8-20 s (%)" "$(pct $(($(ticks "$pid") - c0)) 12)"
    record "$prog" "  of it the audio threads (%)" "$(pct $(($(audio_ticks "$pid") - a0)) 12)"
    stop
    # The game logs each time its music stream ran dry (a gap heard); older builds did not check.
    record "$prog" "  music gaps heard (ran dry)" "$(grep -ac "ran dry" "$work/$prog-music.log" || true)"
}

rest_run() {
    local prog=$1 samples=() t prev
    PULSE_SERVER=invalid launch "$prog" rest --level 1 --size 720x1280
    window
    sleep_until $((t0 + 10000)); prev=$(ticks "$pid")
    for ((s = 1; s <= 60; s++)); do
        sleep_until $((t0 + 10000 + s * 1000)); t=$(ticks "$pid"); samples+=($((t - prev))); prev=$t
    done
    record "$prog" "memory, a level (MiB)" "$(rss "$pid")"
    stop
    local avg best
    read -r avg best < <(printf '%s\n' "${samples[@]}" | awk -v hz="$hz" '
        { v[NR] = $1; sum += $1 }
        END {
            best = -1
            for (i = 1; i + 4 <= NR; i++) { w = v[i] + v[i+1] + v[i+2] + v[i+3] + v[i+4]; if (best < 0 || w < best) best = w }
            printf "%.2f %.2f\n", sum * 100 / hz / NR, best * 100 / hz / 5
        }')
    record "$prog" "CPU, a level at rest, 60 s (%)" "$avg"
    record "$prog" "CPU, a level at rest, quietest 5 s (%)" "$best"
}

# The window logs one line per busy stretch: "Busy for 2.0 s: 120 frames presented, 60.0 FPS, longest frame
# 21 ms (from 12.34 s after the program started)." The stretch of an input is the first that starts at or
# after it (older builds do not say when a stretch started: there the first line after the input is taken).
busy_lines() { grep -ac "Busy for" "$1" || true; }
stretch_after() { # stretch_after LOG LINES_BEFORE INPUT_AT_SECONDS -> "FPS LONGEST_MS", waiting up to 10 s
    local i line
    for ((i = 0; i < 100; i++)); do
        line=$(grep -a "Busy for" "$1" | tail -n +$(($2 + 1)) | awk -v at="$3" '
            match($0, /from [0-9.]+ s after/) { s = substr($0, RSTART + 5, RLENGTH - 13) + 0; if (s >= at - 0.3) { print; exit } next }
            { print; exit }')
        if [[ -n "$line" ]]; then
            sed -E 's/.* ([0-9.]+) FPS, longest frame ([0-9]+) ms.*/\1 \2/' <<<"$line"
            return 0
        fi
        sleep 0.1
    done
}
since_launch() { awk -v t="$(now_ms)" -v t0="$t0" 'BEGIN { printf "%.2f", (t - t0) / 1000 }'; }

combos_run() {
    local prog=$1 w log n fps longest name x y at
    # Level 6 starts with special pieces side by side: two bombs (row 7, columns 6-7), a bomb and a rocket
    # (row 4, columns 4-5), two rockets (row 1, columns 1-2). Cell (row, column) is at window pixel
    # (360 + 66 (column - 4), 680 - 66 (row - 4)) in a 720 x 1280 window.
    PULSE_SERVER=invalid launch "$prog" combos --level 6 --size 720x1280
    log=$work/$prog-combos.log
    window; w=$win
    # After the level's first lane-arrow wave (4 s after it is laid out, 1.5 s long); taps then keep the
    # next one away.
    sleep 9
    for tap in "bomb + bomb:492:482" "bomb + rocket:360:680" "rocket + rocket:162:878"; do
        IFS=: read -r name x y <<<"$tap"
        n=$(busy_lines "$log")
        at=$(since_launch)
        click "$w" "$x" "$y"
        read -r fps longest < <(stretch_after "$log" "$n" "$at"; echo)
        record "$prog" "FPS, $name (presented)" "${fps:-0}"
        record "$prog" "longest frame, $name (ms)" "${longest:-0}"
    done
    stop
    # Two windmills: the developer tap mode 8 turns a tapped cell into a windmill; F7 steps the mode on
    # (8 -> 9 -> 10 -> 11 -> 0, normal taps) with F7; then one tap sets both off.
    # (A build older than the --developer option has the developer keys live anyway.)
    local dev=(--developer)
    [[ $prog == before && -z "$before_knows_developer" ]] && dev=()
    PULSE_SERVER=invalid launch "$prog" windmills --level 6 --size 720x1280 --tap-mode 8 "${dev[@]}"
    log=$work/$prog-windmills.log
    window; w=$win
    sleep 10
    # Within 4 s of the last tap, before the lane-arrow wave starts.
    click "$w" 360 812; sleep 1
    click "$w" 426 812; sleep 1
    for _ in 1 2 3 4; do key "$w" F7; sleep 0.2; done
    sleep 0.5
    n=$(busy_lines "$log")
    at=$(since_launch)
    click "$w" 360 812
    read -r fps longest < <(stretch_after "$log" "$n" "$at"; echo)
    record "$prog" "FPS, two windmills (presented)" "${fps:-0}"
    record "$prog" "longest frame, two windmills (ms)" "${longest:-0}"
    stop
}

selfplay_run() {
    local prog=$1
    PULSE_SERVER=invalid launch "$prog" selfplay --size 720x1280 --autoplay
    window
    sleep_until $((t0 + selfplay * 1000))
    record "$prog" "memory, self-play at ${selfplay} s (MiB)" "$(rss "$pid")"
    stop
}

# The engine without a window, from this source tree: the benchmark program's runs. The move rate is taken
# after 3,000 warm-up moves: a shorter run mostly times the JIT compiling the game (600 moves read a fifth of
# the steady rate).
headless_run() {
    local out fps
    out=$(dotnet run -c Release --project bench/Ninefold.Benchmarks --no-build -- --frames TwoWindmills 20 2>/dev/null | grep -a "worst frame median" | head -n 1)
    record game "game logic, heaviest frame, two windmills (ms)" "$(sed -E 's/.*worst frame median ([0-9.]+) ms.*/\1/' <<<"${out:-x worst frame median 0 ms}")"
    out=$(dotnet run -c Release --project bench/Ninefold.Benchmarks --no-build -- --moves 3000 3000 2>/dev/null | grep -a "moves per CPU-second" | tail -n 1)
    record game "headless settled moves per CPU-second" "$(sed -E 's/.*: ([0-9]+) moves per CPU-second.*/\1/' <<<"${out:-: 0 moves per CPU-second}")"
    record game "  KB allocated per settled move" "$(sed -E 's/.* ([0-9.]+) KB allocated per move.*/\1/' <<<"${out:- 0 KB allocated per move}")"
    commit_records
}

# One self-played run of each build side by side for M minutes: resident memory each minute.
hour_run() {
    local prog p i m
    declare -A hpid hstart
    for prog in "${programs[@]}"; do
        [[ $prog == swellfoop || $prog == floor ]] && continue
        PULSE_SERVER=invalid launch "$prog" hour --size 720x1280 --autoplay
        hpid[$prog]=$pid; hstart[$prog]=$(ticks "$pid"); hour_pids+=("$pid"); pid=""
        : >"$work/$prog-hour.rss"
    done
    local t0h; t0h=$(now_ms)
    for ((m = 1; m <= hour_minutes; m++)); do
        sleep_until $((t0h + m * 60000))
        for prog in "${!hpid[@]}"; do
            echo "$m $(rss "${hpid[$prog]}")" >>"$work/$prog-hour.rss"
        done
        ((m % 10 == 0)) && echo "measure: hour row, minute $m of $hour_minutes" >&2
    done
    for prog in "${!hpid[@]}"; do
        p=${hpid[$prog]}
        record "$prog" "memory, self-play at 1 min (MiB)" "$(awk 'NR == 1 { print $2 }' "$work/$prog-hour.rss")"
        record "$prog" "memory, self-play at ${hour_minutes} min (MiB)" "$(awk 'END { print $2 }' "$work/$prog-hour.rss")"
        record "$prog" "memory, self-play, most in ${hour_minutes} min (MiB)" "$(awk '$2 > m { m = $2 } END { print m }' "$work/$prog-hour.rss")"
        # Least-squares slope of the samples from minute 10 on, in MiB an hour (after the caches have filled).
        record "$prog" "memory growth from minute 10 (MiB an hour)" "$(awk '$1 >= 10 { n++; sx += $1; sy += $2; sxx += $1 * $1; sxy += $1 * $2 }
            END { d = n * sxx - sx * sx; printf "%.1f", d > 0 ? (n * sxy - sx * sy) / d * 60 : 0 }' "$work/$prog-hour.rss")"
        record "$prog" "CPU, self-play over the run (%)" "$(pct $(($(ticks "$p") - ${hstart[$prog]})) $((hour_minutes * 60)))"
        kill -TERM "$p" 2>/dev/null; wait "$p" 2>/dev/null || true
    done
    commit_records
    hour_pids=()
}

want headless && { dotnet build bench/Ninefold.Benchmarks -c Release -nologo -v q >/dev/null 2>&1 || echo "measure: the benchmark program did not build; no headless figures" >&2; }
want hour && { echo "measure: hour row (${hour_minutes} min)" >&2; hour_run; }

for ((r = 0; r < launches; r++)); do
    echo "measure: round $((r + 1)) of $launches" >&2
    want headless && headless_run
    for prog in $(round_order "$r"); do
        want title && attempt title_run "$prog"
        [[ $prog == swellfoop || $prog == floor ]] && continue
        want music && attempt music_run "$prog"
        want rest && attempt rest_run "$prog"
        want combos && attempt combos_run "$prog"
        want selfplay && attempt selfplay_run "$prog"
    done
done

# One line per figure: median and spread (min-max) of each program, in the order the figures were taken.
echo
echo "$launches launches each, interleaved; median (min-max)$([[ -n "$before" ]] && echo "; before: $before")"
awk -F'\t' '
    { key = $2; if (!(key in seen)) { seen[key] = 1; order[++n] = key } vals[$1, key] = vals[$1, key] " " $3; progs[$1] = 1 }
    function median(s,   a, k, i, j, t) {
        k = split(substr(s, 2), a, " ")
        if (k == 0) return ""
        for (i = 1; i <= k; i++) for (j = i + 1; j <= k; j++) if (a[j] + 0 < a[i] + 0) { t = a[i]; a[i] = a[j]; a[j] = t }
        return (k % 2) ? a[(k + 1) / 2] : (a[k / 2] + a[k / 2 + 1]) / 2
    }
    function stat(s,   a, k, i, j, t, m) {
        k = split(substr(s, 2), a, " ")
        if (k == 0) return "-"
        for (i = 1; i <= k; i++) for (j = i + 1; j <= k; j++) if (a[j] + 0 < a[i] + 0) { t = a[i]; a[i] = a[j]; a[j] = t }
        m = (k % 2) ? a[(k + 1) / 2] : (a[k / 2] + a[k / 2 + 1]) / 2
        return sprintf("%s (%s-%s)", m, a[1], a[k])
    }
    END {
        header = sprintf("%-48s", "figure")
        if ("game" in progs) header = header sprintf(" | %-22s", "game")
        if ("before" in progs) header = header sprintf(" | %-22s", "before")
        if ("floor" in progs) header = header sprintf(" | %-22s", "bare window")
        if ("swellfoop" in progs) header = header sprintf(" | %-22s", "Swell Foop")
        if ("swellfoop" in progs) header = header sprintf(" | %s", "ratio to Swell Foop (medians)")
        print header
        for (i = 1; i <= n; i++) {
            line = sprintf("%-48s", order[i])
            if ("game" in progs) line = line sprintf(" | %-22s", stat(vals["game", order[i]]))
            if ("before" in progs) line = line sprintf(" | %-22s", stat(vals["before", order[i]]))
            if ("floor" in progs) line = line sprintf(" | %-22s", stat(vals["floor", order[i]]))
            if ("swellfoop" in progs) line = line sprintf(" | %-22s", stat(vals["swellfoop", order[i]]))
            if ("swellfoop" in progs) {
                sf = median(vals["swellfoop", order[i]]); r = ""
                if (sf != "" && sf + 0 > 0) {
                    if ("game" in progs && median(vals["game", order[i]]) != "") r = r sprintf("game %.2f", median(vals["game", order[i]]) / sf)
                    if ("before" in progs && median(vals["before", order[i]]) != "") r = r sprintf("%sbefore %.2f", r == "" ? "" : ", ", median(vals["before", order[i]]) / sf)
                    if ("floor" in progs && median(vals["floor", order[i]]) != "") r = r sprintf("%sbare %.2f", r == "" ? "" : ", ", median(vals["floor", order[i]]) / sf)
                }
                line = line " | " r
            }
            print line
        }
    }' "$results"
[[ "${MEASURE_KEEP:-}" == 1 ]] && echo "logs: $work"
exit 0
