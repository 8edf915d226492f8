#!/usr/bin/env bash
# Runs the game: installs the libraries the window needs if they are missing, builds (native code where the
# toolchain is installed, else the JIT build, see build-desktop.sh), and starts it.
# Any options are passed to the game (see README.md), e.g. scripts/run.sh --level 3
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/install-deps.sh
scripts/build-desktop.sh
exec "$(scripts/build-desktop.sh --print-exe)" "$@"
