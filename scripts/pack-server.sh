#!/usr/bin/env bash
# Builds the resource packs (content/ and the level pack in packcontent/) into build/packs and serves
# them on http://127.0.0.1:8642/ until Ctrl+C. Play against it with:
#   scripts/run.sh --pack-server http://127.0.0.1:8642/
# Extra options go to `pack serve`, e.g. --port 9000, --delay 2, --fail campaign2, --truncate texture.
set -euo pipefail
cd "$(dirname "$0")/.."
tools=(dotnet run --project tools/Ninefold.Tools -c Release --)
"${tools[@]}" pack build build/packs
exec "${tools[@]}" pack serve build/packs "$@"
