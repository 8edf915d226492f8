#!/usr/bin/env bash
# Runs the game: installs the libraries the window needs if they are missing, builds, and starts it.
# Any options are passed to the game (see README.md), e.g. scripts/run.sh --level 3
set -euo pipefail
cd "$(dirname "$0")/.."
scripts/install-deps.sh
exec dotnet run --project src/Ninefold.Desktop -c Release -- "$@"
