#!/usr/bin/env bash
# Runs every test: installs what the tests need if missing (Xvfb and friends for the window tests,
# a PulseAudio null sink for the sound test), builds with warnings as errors, checks the code's layout,
# runs the test suite and ends with one line "N passed, N failed, N skipped". Exits non-zero if anything
# failed.
set -euo pipefail
cd "$(dirname "$0")/.."

scripts/install-deps.sh --test

# A null sink so sound tests can play in real time on a machine without a sound card.
if command -v pulseaudio >/dev/null 2>&1 && ! pulseaudio --check 2>/dev/null; then
    pulseaudio -n --daemonize=yes --exit-idle-time=-1 --system=false \
        --load="module-null-sink sink_name=nul" --load=module-native-protocol-unix >/dev/null 2>&1 || true
fi

export CI="${CI:-true}"
# The format check and the test processes are short and run most of their code a few times: the JIT's
# profile-guided tier costs them more than it gains (about a fifth of their CPU time, measured).
fast_jit=(env DOTNET_TieredPGO=0)
logs=$(mktemp -d)
trap 'rm -rf "$logs"' EXIT

# The layout of the code as dotnet format lays it out (indentation, spacing, line ends): a change that
# breaks it fails here with the file and line, and `dotnet format whitespace Ninefold.slnx` fixes it.
# It reads the source files only (no build), so it runs beside the build; bin and obj hold generated code.
"${fast_jit[@]}" dotnet format whitespace --folder . --exclude '**/bin/**' '**/obj/**' --verify-no-changes >"$logs/format" 2>&1 &
format_pid=$!

dotnet build Ninefold.slnx -c Release -warnaserror -nologo -v q

# The tests run in several processes side by side. The game keeps class-level state, so one process never
# runs two of its tests at once; each process has its own copy of that state, so processes never meet.
# Each part is a set of namespaces; the last part takes everything the others do not name, so a new
# namespace is never left out. The window tests start their own X server and game process each and
# share nothing in the test process: their classes run side by side inside their part.
tests=tests/Ninefold.Tests/bin/Release/net10.0/linux-x64/Ninefold.Tests.dll
# --blame: a test process that dies names the test it was running.
run=("${fast_jit[@]}" dotnet test "$tests" --nologo --blame --results-directory "$logs/results")
window='FullyQualifiedName~Ninefold.Tests.Desktop.WindowSmokeTests'
parts=(
    "screens|Ninefold.Tests.Game.Screens. Ninefold.Tests.Game.Effects."
    "content|Ninefold.Tests.Content. Ninefold.Tests.Tools."
    "play|Ninefold.Tests.Game.Play. Ninefold.Tests.Game.Special. Ninefold.Tests.Game.Board. Ninefold.Tests.Game.Rules. Ninefold.Tests.Game.Config. Ninefold.Tests.Game.Core."
)
rest="FullyQualifiedName!~Ninefold.Tests.Desktop.WindowSmokeTests"
pids=()
names=()
for part in "${parts[@]}"; do
    name=${part%%|*}
    filter=""
    for ns in ${part#*|}; do
        filter+="${filter:+|}FullyQualifiedName~$ns"
        rest+="&FullyQualifiedName!~$ns"
    done
    "${run[@]}" --filter "$filter" >"$logs/$name" 2>&1 &
    pids+=($!)
    names+=("$name")
done
"${run[@]}" --filter "$rest" >"$logs/rest" 2>&1 &
pids+=($!)
names+=(rest)
"${run[@]}" --filter "$window" -- xUnit.ParallelizeTestCollections=true >"$logs/window" 2>&1 &
pids+=($!)
names+=(window)

status=0
for pid in "${pids[@]}"; do
    wait "$pid" || status=$?
done
for name in "${names[@]}"; do
    cat "$logs/$name"
done | tee "$logs/all"

if ! wait "$format_pid"; then
    cat "$logs/format"
    echo "test.sh: the code's layout differs from what dotnet format writes (above); run: dotnet format whitespace Ninefold.slnx" >&2
    status=1
fi

# dotnet test prints one summary per test process: "Passed!  - Failed: 0, Passed: 12, Skipped: 0, ..."
summary=$(awk '
    /(Passed|Failed)! *- *Failed:/ {
        for (i = 1; i <= NF; i++) {
            gsub(",", "", $(i + 1))
            if ($i == "Failed:") f += $(i + 1)
            if ($i == "Passed:") p += $(i + 1)
            if ($i == "Skipped:") s += $(i + 1)
        }
        found++
    }
    END { if (found) printf "%d passed, %d failed, %d skipped\n", p, f, s }
' "$logs/all")
runs=$(grep -cE '(Passed|Failed)! *- *Failed:' "$logs/all" || true)

if [[ -z "$summary" ]]; then
    echo "0 passed, 1 failed"
    echo "test.sh: the test run ended without a summary (exit $status)" >&2
    exit 1
fi

echo "$summary"
if [[ "$runs" -ne "${#names[@]}" ]]; then
    echo "test.sh: $runs of ${#names[@]} test processes printed a summary (a process ended early: see above)" >&2
    exit 1
fi
if [[ $status -ne 0 ]] || [[ "$summary" != *" 0 failed"* ]]; then
    exit 1
fi
