#!/usr/bin/env bash
# Runs every test: installs what the tests need if missing (Xvfb and friends for the window tests,
# a PulseAudio null sink for the sound test), builds with warnings as errors, runs the test suite and
# ends with one line "N passed, N failed, N skipped". Exits non-zero if anything failed.
set -euo pipefail
cd "$(dirname "$0")/.."

scripts/install-deps.sh --test

# A null sink so sound tests can play in real time on a machine without a sound card.
if command -v pulseaudio >/dev/null 2>&1 && ! pulseaudio --check 2>/dev/null; then
    pulseaudio -n --daemonize=yes --exit-idle-time=-1 --system=false \
        --load="module-null-sink sink_name=nul" --load=module-native-protocol-unix >/dev/null 2>&1 || true
fi

export CI="${CI:-true}"
dotnet build Ninefold.slnx -c Release -warnaserror -nologo -v q
# The layout of the code as dotnet format lays it out (indentation, spacing, line ends): a change that
# breaks it fails here with the file and line, and `dotnet format whitespace Ninefold.slnx` fixes it.
dotnet format whitespace Ninefold.slnx --verify-no-changes

# Two test processes side by side: the window and sound-device tests (each opens a real window or device
# and mostly waits on it) and everything else, which runs in process on the headless host. Each process has
# its own copy of the game's class-level state, so the two never meet; inside each, tests run one at a time.
log=$(mktemp)
windows_log=$(mktemp)
headless_log=$(mktemp)
trap 'rm -f "$log" "$windows_log" "$headless_log"' EXIT
desktop='FullyQualifiedName~Ninefold.Tests.Desktop.'
dotnet test tests/Ninefold.Tests -c Release --no-build --nologo -v q --filter "$desktop" >"$windows_log" 2>&1 &
windows_pid=$!
status=0
dotnet test tests/Ninefold.Tests -c Release --no-build --nologo -v q --filter "${desktop/\~/!~}" >"$headless_log" 2>&1 || status=$?
wait "$windows_pid" || status=$?
cat "$headless_log" "$windows_log" | tee "$log"

# dotnet test prints one summary per test assembly: "Passed!  - Failed: 0, Passed: 12, Skipped: 0, ..."
summary=$(awk '
    /(Passed|Failed)! *- *Failed:/ {
        for (i = 1; i <= NF; i++) {
            gsub(",", "", $(i + 1))
            if ($i == "Failed:") f += $(i + 1)
            if ($i == "Passed:") p += $(i + 1)
            if ($i == "Skipped:") s += $(i + 1)
        }
        found = 1
    }
    END { if (found) printf "%d passed, %d failed, %d skipped\n", p, f, s }
' "$log")

if [[ -z "$summary" ]]; then
    echo "0 passed, 1 failed"
    echo "test.sh: the test run ended without a summary (exit $status)" >&2
    exit 1
fi

echo "$summary"
if [[ $status -ne 0 ]] || [[ "$summary" != *" 0 failed"* ]]; then
    exit 1
fi
