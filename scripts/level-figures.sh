#!/usr/bin/env bash
# Plays every shipped level with the bot and rewrites the balance record and the level list:
#   greedy over seeds 1..GREEDY_RUNS (default 200), lookahead over seeds 1..LOOKAHEAD_RUNS (default 200),
#   then tools/level-design/bot-figures.json (balance.py figures) and docs/levels.md (build.py).
# With --pack it does the same for the level pack (levels 41 to 60): the bots play
# packcontent/TextAsset/Campaign2/LevelConfig@41.csv, the record is tools/level-design/bot-figures-pack.json,
# and both docs/levels-41-60.md and docs/levels.md (which carries the pack's table too) are rewritten.
# JOBS sets the worker processes (default 8, the machine is shared). The raw reports stay in OUT_DIR.
set -euo pipefail
cd "$(dirname "$0")/.."

pack=""
table=()
case "${1:-}" in
  --pack) pack="--pack"; table=(--table packcontent/TextAsset/Campaign2/LevelConfig@41.csv) ;;
  "") ;;
  *) echo "usage: scripts/level-figures.sh [--pack]" >&2; exit 2 ;;
esac

greedy_runs="${GREEDY_RUNS:-200}"
lookahead_runs="${LOOKAHEAD_RUNS:-200}"
jobs="${JOBS:-8}"
out="${OUT_DIR:-$(mktemp -d)}"
mkdir -p "$out"

dotnet build tools/Ninefold.Tools -c Release -nologo -v q >/dev/null
tools=tools/Ninefold.Tools/bin/Release/net10.0/linux-x64/Ninefold.Tools

"$tools" bot --level all "${table[@]}" --runs "$greedy_runs" --policy greedy --jobs "$jobs" --json >"$out/greedy.json"
"$tools" bot --level all "${table[@]}" --runs "$lookahead_runs" --policy lookahead --jobs "$jobs" --json >"$out/lookahead.json"
python3 tools/level-design/balance.py figures $pack "$out/greedy.json" "$out/lookahead.json"
if [ -n "$pack" ]; then
  python3 tools/level-design/build.py --pack
fi
python3 tools/level-design/build.py
echo "level-figures: raw reports in $out"
