#!/usr/bin/env bash
# Plays every shipped level with the bot and rewrites the balance record and the level list:
#   greedy over seeds 1..GREEDY_RUNS (default 200), lookahead over seeds 1..LOOKAHEAD_RUNS (default 200),
#   then tools/level-design/bot-figures.json (balance.py figures) and docs/levels.md (build.py).
# JOBS sets the worker processes (default 8, the machine is shared). The raw reports stay in OUT_DIR.
set -euo pipefail
cd "$(dirname "$0")/.."

greedy_runs="${GREEDY_RUNS:-200}"
lookahead_runs="${LOOKAHEAD_RUNS:-200}"
jobs="${JOBS:-8}"
out="${OUT_DIR:-$(mktemp -d)}"
mkdir -p "$out"

dotnet build tools/Ninefold.Tools -c Release -nologo -v q >/dev/null
tools=tools/Ninefold.Tools/bin/Release/net10.0/linux-x64/Ninefold.Tools

"$tools" bot --level all --runs "$greedy_runs" --policy greedy --jobs "$jobs" --json >"$out/greedy.json"
"$tools" bot --level all --runs "$lookahead_runs" --policy lookahead --jobs "$jobs" --json >"$out/lookahead.json"
python3 tools/level-design/balance.py figures "$out/greedy.json" "$out/lookahead.json"
python3 tools/level-design/build.py
echo "level-figures: raw reports in $out"
