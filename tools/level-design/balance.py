#!/usr/bin/env python3
"""Balance the campaign from bot runs.

Every command takes --pack to work on the level pack (campaign2.txt, levels 41 to 60) and its own
record, tools/level-design/bot-figures-pack.json, instead of campaign.txt and bot-figures.json.

    python3 tools/level-design/balance.py generous OUT.csv [--factor F]
        Writes a copy of the level table with every move limit multiplied by F (default 2), for the
        runs `moves` reads.

    python3 tools/level-design/balance.py moves GREEDY.json LOOKAHEAD.json [--apply]
        GREEDY/LOOKAHEAD: `bot --json` runs on a table with generous move limits (every game plays
        until it wins or runs out), so each win says how many moves that seed needed. Proposes for
        every level the move limit that puts the greedy bot's win rate on the level's curve target
        (`curve: TIER PERCENT` in campaign.txt), no higher than three times the fastest greedy win,
        and high enough for the lookahead bot to win at least 60 %. --apply writes the limits.

    python3 tools/level-design/balance.py figures GREEDY.json LOOKAHEAD.json
        Writes tools/level-design/bot-figures.json from `bot --json` runs on the shipped table: per
        level the move limit, the greedy bot's band (its curve target +/- 25 points, which the
        content test holds a fixed-seed sample to), and both bots' wins, intervals, fastest win and
        the final scores of their wins (build.py turns these into the table of docs/levels.md).

    python3 tools/level-design/balance.py stars [--apply]
        From tools/level-design/bot-figures.json (written by scripts/level-figures.sh): one-star
        score below every win of either bot, three stars above two thirds of the lookahead bot's wins (above
        60 % of them on levels 1 to 5), two stars in between. --apply writes the thresholds.

The tiers: easy (a group's start), normal, hard (marked on the level select), breather (the
level after a hard one).
"""

import argparse
import json
import math
import os
import re
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
CAMPAIGN = os.path.join(HERE, "campaign.txt")
FIGURES = os.path.join(HERE, "bot-figures.json")
PACK_CAMPAIGN = os.path.join(HERE, "campaign2.txt")
PACK_FIGURES = os.path.join(HERE, "bot-figures-pack.json")

LOOKAHEAD_FLOOR = 0.60
# Levels after this one may give three stars to at most a third of the lookahead bot's wins.
FREE_STAR_LEVELS = 5


def read_campaign():
    with open(CAMPAIGN, encoding="utf-8") as f:
        return f.read()


def blocks(text):
    """(level id, start, end) of every level block."""
    for m in re.finditer(r"^level (\d+)\n(.*?)^end$", text, re.S | re.M):
        yield int(m.group(1)), m.start(2), m.end(2)


def field(text, start, end, name):
    m = re.search(r"^%s:[ \t]*(.*)$" % name, text[start:end], re.M)
    return m.group(1).strip() if m else None


def set_field(text, level, name, value):
    for lv, start, end in blocks(text):
        if lv != level:
            continue
        body = text[start:end]
        if re.search(r"^%s:" % name, body, re.M):
            body = re.sub(r"^%s:.*$" % name, "%s: %s" % (name, value), body, count=1, flags=re.M)
        else:
            body = re.sub(r"^(moves:.*)$", r"\1\n%s: %s" % (name, value), body, count=1, flags=re.M)
        return text[:start] + body + text[end:]
    raise SystemExit("balance: no level %d in the campaign" % level)


def curve(text):
    out = {}
    for lv, start, end in blocks(text):
        c = field(text, start, end, "curve")
        if c is None:
            raise SystemExit("balance: level %d has no curve line (curve: TIER PERCENT)" % lv)
        tier, pct = c.split()
        out[lv] = (tier, int(pct) / 100.0)
    return out


def needed(run):
    """Per level: the sorted moves each winning seed needed, and the number of seeds."""
    out = {}
    for lv in run["levels"]:
        wins = sorted(g["movesUsed"] for g in lv["games"] if g["end"] == "won")
        out[lv["level"]] = (wins, len(lv["games"]), lv["moves"])
    return out


def rate(wins, runs, limit):
    return sum(1 for w in wins if w <= limit) / float(runs) if runs else 0.0


def propose(greedy, look, targets):
    rows = []
    for level in sorted(targets):
        tier, target = targets[level]
        gw, gn, cap = greedy[level]
        lw, ln, _ = look.get(level, ([], 0, cap))
        # The smallest limit at which the greedy bot reaches its target.
        limit = next((m for m in range(1, cap + 1) if rate(gw, gn, m) >= target), cap)
        notes = []
        if gw and limit > 3 * gw[0]:
            notes.append("fastest greedy win %d caps the limit at %d" % (gw[0], 3 * gw[0]))
            limit = 3 * gw[0]
        if ln and rate(lw, ln, limit) < LOOKAHEAD_FLOOR:
            floor = next((m for m in range(limit, cap + 1) if rate(lw, ln, m) >= LOOKAHEAD_FLOOR + 0.05), cap)
            notes.append("lookahead needs %d" % floor)
            limit = floor
            if gw and limit > 3 * gw[0]:
                notes.append("CONFLICT: the fastest greedy win allows at most %d" % (3 * gw[0]))
        rows.append((level, tier, target, limit, rate(gw, gn, limit), rate(lw, ln, limit) if ln else float("nan"), gw[0] if gw else 0, notes))
    return rows


def cmd_generous(args):
    import build
    import ninefold_levels as nl
    levels = []
    for d in nl.parse_campaign(read_campaign(), "level"):
        d = dict(d)
        d["moves"] = str(int(round(int(d["moves"]) * args.factor)))
        levels.append(build.build_level(d))
    with open(args.out, "w", encoding="utf-8", newline="") as f:
        f.write(nl.format_table(levels))
    print("balance: %d levels with %g times their moves written to %s" % (len(levels), args.factor, args.out))
    return 0


def cmd_moves(args):
    text = read_campaign()
    targets = curve(text)
    with open(args.greedy, encoding="utf-8") as f:
        greedy = needed(json.load(f))
    with open(args.lookahead, encoding="utf-8") as f:
        look = needed(json.load(f))
    rows = propose(greedy, look, targets)
    print("level  tier      target  moves  greedy  lookahead  fastest greedy  notes")
    for level, tier, target, limit, g, l, fastest, notes in rows:
        print("%5d  %-8s  %5.0f%%  %5d  %5.0f%%  %8.0f%%  %14d  %s" % (level, tier, target * 100, limit, g * 100, l * 100, fastest, "; ".join(notes)))
        if args.apply:
            text = set_field(text, level, "moves", str(limit))
    if args.apply:
        with open(CAMPAIGN, "w", encoding="utf-8") as f:
            f.write(text)
        print("balance: move limits written to %s" % CAMPAIGN)
    return 0


def round_to(x, step, up):
    return int(math.ceil(x / step) * step) if up else int(math.floor(x / step) * step)


def thresholds(level, win_scores, other_wins=()):
    """One, two and three star scores from the final scores of the lookahead bot's wins; the one-star
    score also stays below every win of the other bot, so that no win ends without a star."""
    s = sorted(win_scores)
    if not s:
        return None
    share = 0.6 if level <= FREE_STAR_LEVELS else 1 / 3.0
    # Three stars: strictly above the score at which at most `share` of the wins remain.
    k = max(0, min(len(s) - 1, int(math.ceil(len(s) * (1 - share))) - 1))
    three = round_to(s[k], 50, up=True)
    while sum(1 for x in s if x > three) > share * len(s):
        three += 50
    one = max(50, round_to(min(list(s) + list(other_wins)) * 0.8, 50, up=False))
    two = round_to((one + three) / 2.0, 50, up=False)
    if two <= one:
        two = one + 50
    if three <= two:
        three = two + 50
    return one, two, three


def cmd_stars(args):
    text = read_campaign()
    with open(FIGURES, encoding="utf-8") as f:
        figures = json.load(f)
    for lv in figures["levels"]:
        level = lv["level"]
        scores = lv["lookahead"]["winScores"]
        t = thresholds(level, scores, lv["greedy"]["winScores"])
        if t is None:
            print("%5d  no lookahead win: thresholds kept" % level)
            continue
        three_share = sum(1 for x in scores if x > t[2]) / float(len(scores))
        print("%5d  %6d %6d %6d   three stars in %3.0f%% of %d lookahead wins" % (level, t[0], t[1], t[2], three_share * 100, len(scores)))
        if args.apply:
            text = set_field(text, level, "stars", "%d;%d;%d" % t)
    if args.apply:
        with open(CAMPAIGN, "w", encoding="utf-8") as f:
            f.write(text)
        print("balance: star scores written to %s" % CAMPAIGN)
    return 0


BAND = 0.25


def summary(level_run):
    wins = [g for g in level_run["games"] if g["end"] == "won"]
    ends = {}
    for g in level_run["games"]:
        ends[g["end"]] = ends.get(g["end"], 0) + 1
    return {"runs": level_run["runs"], "wins": level_run["wins"], "interval95": level_run["interval95"],
            "fastestWin": level_run["fastestWin"], "movesUsed": level_run["movesUsed"],
            "settledMovesPerSecond": level_run["settledMovesPerSecond"],
            "ends": ends, "winScores": sorted(g["score"] for g in wins)}


def cmd_figures(args):
    text = read_campaign()
    targets = curve(text)
    with open(args.greedy, encoding="utf-8") as f:
        greedy = json.load(f)
    with open(args.lookahead, encoding="utf-8") as f:
        look = json.load(f)
    by_level = {lv["level"]: lv for lv in look["levels"]}
    levels = []
    for lv in greedy["levels"]:
        level = lv["level"]
        tier, target = targets[level]
        entry = {"level": level, "moves": lv["moves"], "tier": tier, "target": target,
                 "band": [round(max(0.0, target - BAND), 2), round(min(1.0, target + BAND), 2)],
                 "greedy": summary(lv)}
        if level in by_level:
            entry["lookahead"] = summary(by_level[level])
        levels.append(entry)
    out = {"greedy": {"seeds": greedy["seeds"], "wallSeconds": greedy["wallSeconds"], "cpuSeconds": greedy["cpuSeconds"],
                      "settledMovesPerCpuSecond": greedy["settledMovesPerCpuSecond"], "workers": greedy["workers"]},
           "lookahead": {"seeds": look["seeds"], "budget": look["budget"], "wallSeconds": look["wallSeconds"], "cpuSeconds": look["cpuSeconds"],
                         "settledMovesPerCpuSecond": look["settledMovesPerCpuSecond"], "workers": look["workers"]},
           "levels": levels}
    with open(FIGURES, "w", encoding="utf-8") as f:
        json.dump(out, f, indent=1)
        f.write("\n")
    print("balance: figures of %d levels written to %s" % (len(levels), FIGURES))
    return 0


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    sub = ap.add_subparsers(dest="command", required=True)
    m = sub.add_parser("moves")
    m.add_argument("greedy")
    m.add_argument("lookahead")
    m.add_argument("--apply", action="store_true")
    g = sub.add_parser("figures")
    g.add_argument("greedy")
    g.add_argument("lookahead")
    s = sub.add_parser("stars")
    s.add_argument("--apply", action="store_true")
    w = sub.add_parser("generous")
    w.add_argument("out")
    w.add_argument("--factor", type=float, default=2.0)
    for p in (m, g, s, w):
        p.add_argument("--pack", action="store_true", help="the level pack (campaign2.txt) and its record")
    args = ap.parse_args()
    if args.pack:
        global CAMPAIGN, FIGURES
        CAMPAIGN, FIGURES = PACK_CAMPAIGN, PACK_FIGURES
    return {"generous": cmd_generous, "moves": cmd_moves, "figures": cmd_figures, "stars": cmd_stars}[args.command](args)


if __name__ == "__main__":
    sys.exit(main())
