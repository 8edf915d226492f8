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

log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
dotnet test tests/Ninefold.Tests -c Release --no-build --nologo -v q 2>&1 | tee "$log" || status=$?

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
