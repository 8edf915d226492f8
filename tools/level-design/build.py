#!/usr/bin/env python3
"""Build the level table and the test tables from their ASCII descriptions.

    python3 tools/level-design/build.py            # writes content/TextAsset/LevelConfig.csv and TestTable*.txt
    python3 tools/level-design/build.py --out DIR  # writes into DIR instead

Then run check.py on the result. The description language is explained in
campaign.txt (top comment) and in docs/levels.md.
"""

import argparse
import json
import os
import sys

import ninefold_levels as nl

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.dirname(os.path.dirname(HERE))

# Star scores when a level says "stars: auto": points per move allowed for one, two and
# three stars. A plain tap of 3 cubes is worth 75 points, a rocket about 250-450, a bomb
# about 900, and every move left at the win becomes a 500-point rocket plus its blast.
# So a player who wins passes one star; winning with about a quarter of the moves left
# gives two, winning with about half the moves left (or with big combinations) gives three.
AUTO_STARS = (100, 200, 300)

# Where a level sits on its group's difficulty curve (`curve: TIER PERCENT`, the greedy bot's
# aimed-at win rate): a group starts easy, hard levels are marked on the level select, and a
# breather follows each.
TIERS = ("easy", "normal", "hard", "breather")

FIGURES = os.path.join(HERE, "bot-figures.json")
# The level pack's own balance record (scripts/level-figures.sh --pack).
PACK_FIGURES = os.path.join(HERE, "bot-figures-pack.json")

# Goal names as the player sees the pieces (the campaign file keeps the designer's names).
SHOWN_GOALS = {"key": "toaster", "collect1": "duck", "collect2": "cupcake", "dianhua": "telephone",
               "goldcup": "gold cup", "gold": "gold pips", "colourbox": "colour box"}


def round50(x):
    return int(round(x / 50.0)) * 50


def build_level(d):
    where = "level %s" % d["id"]
    try:
        level_id = int(d["id"])
        moves = int(d["moves"])
        if "weights" in d:
            weights = nl.split_list(d["weights"])
        else:
            weights = [10] * int(d.get("colours", "4"))
        ids, counts = nl.parse_goals(d.get("goals", ""))
        stars = d.get("stars", "auto").strip()
        if stars == "auto":
            scores = [round50(moves * k) for k in AUTO_STARS]
        else:
            scores = nl.split_list(stars)
        board = nl.parse_grid(d["board"], where + " board")
        lanes = nl.parse_grid(d["lanes"], where + " lanes") if d["lanes"] is not None else None
        cells = nl.encode_board(board, lanes)
    except (nl.DesignError, KeyError, ValueError) as e:
        raise nl.DesignError("%s: %s" % (where, e))
    note = d.get("name", "level-%d" % level_id)
    if any(ch in note for ch in ',"'):
        raise nl.DesignError("%s: name must not contain commas or quotes" % where)
    tier = d.get("curve", "normal").split()[0]
    if tier not in TIERS:
        raise nl.DesignError("%s: curve tier '%s' is not one of %s" % (where, tier, ", ".join(TIERS)))
    if tier == "hard":
        # The game reads the word "hard" in the note and marks the level on the level select.
        note += " hard"
    return {"mapCount": level_id, "blockCount": sum(1 for w in weights if w > 0), "moveCount": moves,
            "scores": scores, "blockRatio": weights, "m_id": ids, "m_ct": counts,
            "rows": nl.cells_to_rows(cells), "note": note,
            "Coin": int(d.get("coin", "10")), "Icon": int(d["icon"]) if "icon" in d else ids[0]}


def fixture_tables(d):
    """Split one fixture board into the test tables it names ("tables: 0=layout+collect ...")."""
    where = "fixture %s" % d["id"]
    board = nl.parse_grid(d["board"], where + " board")
    lanes = nl.parse_grid(d["lanes"], where + " lanes") if d["lanes"] is not None else None
    cells = nl.encode_board(board, lanes)
    out = {}
    for spec in d["tables"].split():
        num, _, kind = spec.partition("=")
        values = []
        for i, s in enumerate(cells):
            if kind == "layout":
                v = s[nl.S_LAYOUT]
            elif kind == "layout+collect":
                # One table serves both the pieces and the collect marks: an exit or spawner cell
                # keeps the default cube, so it cannot also name a piece.
                if s[nl.S_COLLECT]:
                    if s[nl.S_LAYOUT] != nl.P_RANDOM:
                        raise nl.DesignError("%s: %s is an exit/spawner and cannot also hold a piece" % (where, nl.cell_name(i)))
                    v = s[nl.S_COLLECT]
                else:
                    v = s[nl.S_LAYOUT]
            elif kind == "layout2":
                v = s[nl.S_LAYOUT2]
            elif kind == "prop":
                v = s[nl.S_PROP]
            elif kind == "border+origin":
                # One table serves both: 1 starts a lane, 200 is a hole, 201 a bubble.
                if s[nl.S_ORIGIN] and s[nl.S_BORDER]:
                    raise nl.DesignError("%s: %s is a lane origin and cannot carry a bubble" % (where, nl.cell_name(i)))
                v = 1 if s[nl.S_ORIGIN] else s[nl.S_BORDER]
            elif kind == "arrow":
                v = s[nl.S_ARROW]
            elif kind == "space":
                v = s[nl.S_SPACE]
            else:
                raise nl.DesignError("%s: unknown table kind '%s'" % (where, kind))
            values.append(v)
        out[int(num)] = values
    return out


LEGEND = """
## ASCII description format

Levels live in `tools/level-design/campaign.txt`, developer fixtures in
`tools/level-design/testtables.txt`. Rebuild and check:

```
python3 tools/level-design/build.py      # content/TextAsset/LevelConfig.csv, TestTable0..10.txt, this file
python3 tools/level-design/check.py      # must end with "0 problem(s)"; --show N prints level N
python3 tools/level-design/selftest.py   # the checker still catches known faults
```

A level block:

```
level 7
name: boxes                       short tag, no commas (goes to the unread note column)
teaches: Boxes break ...          one line for this list
moves: 18
colours: 4                        first N colours, equal weights; or  weights: 10;10;10;5
goals: box 12, red 20             goal name + count, comma separated
curve: normal 50                  tier (easy, normal, hard, breather) and the greedy bot's aimed-at win %
stars: auto                       100/200/300 points per move; or  stars: 1500;3000;4500
coin: 10                          optional; icon: optional goal id (default: the first goal)
board:                            nine rows of nine tokens, TOP row first
  . . . . . . . . .
  ...
lanes:                            optional; default every cell falls down
  v v v v ^ ^ ^ ^ ^
  ...
end
```

Colour order (weights, piece codes 0..5, colour goals 0..5): green, blue, red, yellow, purple, orange.

Cell token = `[piece][obstacle][marks]`:

| Token | Meaning | Slot values written (slot: value) |
|---|---|---|
| `.` | random cube (default piece) | 0: -1 |
| `g b r y p o` | fixed cube green, blue, red, yellow, purple, orange | 0: 0..5 |
| `=` `\|` `*` | horizontal rocket, vertical rocket, bomb | 0: 10, 20, 30 |
| `@` `&` `%` | rubber duck (goal collect1), cupcake (goal collect2), red telephone (goal dianhua) | 0: 416, 410, 417 |
| `#` | hole: not part of the board | 11: 200 |
| `_` | gap: pieces fall through it | 5: 0 (every other cell has 5: 1) |
| `S` | stone (never breaks) | 1: 405 |
| `K` | toaster (goal key: counts every hit, never breaks) | 1: 421 |
| `B1`..`B5` | box with hit points, drawn as that many straps (the art has 1 to 3) | 1: 400, 2: hit points |
| `I1` `I2` | ice with hit points over the piece (`rI2`, `@I1`) | 1: 411, 2: hit points |
| `O<c>` | ball of colour c (`Oa` = any colour) | 1: 422, 2: colour code |
| `C<c>` | colour box of colour c | 1: 431, 2: colour code |
| `G1`..`G10` | gold gem block with that many pips; the same token on all four cells of a 2x2 | 1: 419, 2: hit points (on all four) |
| `U` | gold cup; on all four cells of a 2x2 | 1: 447 |
| `E` | empty at start, filled by the first refill | 1: 448 |
| `^` (mark) | bubble over the cell | 11: 201 |
| `$` (mark) | collect exit (collectables and gold cups leave here) | 8: 302 |
| `+` (mark) | spawner: queued collectables enter here (must start a lane) | 8: 303 |

{colour_codes}

Lane tokens: `v` down (4: 0), `^` up (4: 1), `<` left (4: 2), `>` right (4: 3), `x` none (4: -1);
an `o` suffix forces a lane start. Lane starts (3: 1) are otherwise found automatically: every
board cell that no other board cell moves into (top of each column run, the cell under a hole,
the left edge of a right-moving board). Holes keep direction down and never start a lane.
Slots 6, 7, 9, 10, 12, 13 are always 0.

Test tables (simple format, nine lines, bottom row last): 0 pieces and collect marks
(302/303 in place of a piece), 1 obstacle codes, 2 obstacle parameters, 3 lane starts (1),
holes (200) and bubbles (201), 4 lane directions, 6 gap flags. 5 and 7..10 are spare fixtures
not read by the board: 5 a wall of special pieces (pieces), 7/8 an obstacle showcase
(obstacles/parameters), 9 a conveyor (columns fall, bottom row runs right), 10 upward lanes.
"""


def levels_doc(described, levels, campaign="campaign.txt", title="Ninefold levels",
               intro="Two level-select groups of 20. Levels of the *hard* tier (see\nBalance below) carry a HARD badge on the level select.",
               balance=None):
    out = ["# " + title, "",
           "Generated by `tools/level-design/build.py` from `tools/level-design/%s`; edit the" % campaign,
           "campaign file, not this list. " + intro, "",
           "| # | Name | Teaches / introduces | Colours | Goals | Moves | Stars (1 / 2 / 3) |",
           "|---|---|---|---|---|---|---|"]
    for d, lv in zip(described, levels):
        if lv["mapCount"] % 20 == 1:
            out.append("| | **Group %d** | | | | | |" % (lv["mapCount"] // 20 + 1))
        goals = ", ".join("%s %d" % (SHOWN_GOALS.get(nl.GOAL_NAMES[g], nl.GOAL_NAMES[g]), c) for g, c in zip(lv["m_id"], lv["m_ct"]))
        out.append("| %d | %s | %s | %d | %s | %d | %s |" % (
            lv["mapCount"], d.get("name", lv["note"]), d.get("teaches", "").replace("|", "\\|"), lv["blockCount"], goals,
            lv["moveCount"], " / ".join(map(str, lv["scores"]))))
    if balance is None:
        balance = balance_doc(levels)
    return "\n".join(out) + "\n" + balance + LEGEND.replace("{colour_codes}", colour_codes_doc())


def colour_codes_doc():
    """The colour codes of balls and colour boxes as the tuning's colour table gives them."""
    names = ["red", "orange", "yellow", "green", "blue", "purple"]  # cube colour 1 .. 6
    codes = ["%s %d" % (names[ct - 1], code) for code, ct in enumerate(nl.CHANGE_COLOUR) if ct > 0]
    return ("Colour codes of balls and colour boxes (slot 2): %s,\n%s; 0 = any colour (balls only). They come from\n"
            "the tuning colour table `ChangeColour` in content/ScriptableObject/AppConfigDate.json, which reads\n"
            "`%s` (index = code, value = cube colour 1 red .. 6 purple)."
            % (", ".join(codes[:4]), ", ".join(codes[4:]), "[" + ", ".join(map(str, nl.CHANGE_COLOUR)) + "]"))


NOTES = """
The gold-cup levels (21, 28, 36, 39, 40) give each cup a shaft: holes beside the cup's columns down to
its exit and fixed cubes inside that pair up. A cleared cell under the cup stays empty (nothing slides in
from the side, the cup blocks the refill from above), so the cup comes down as the player digs; before,
a cup standing on two lone cubes of different colours stayed there for the rest of the game. The
lookahead bot plays out the taps that open a cup's or a collectable's way.

No single blast may finish a level: a rocket, bomb or combination hits each obstacle in its area once
(a two-windmill combination hits every cell once), so balls, colour boxes, one-strap boxes, single ice,
telephones in single ice and a duck on a cleared column can all go in one lucky early move. Where a goal
was made only of such pieces, the level now asks for something one blast cannot give: boxes with two or
three straps (8, the boxes under the duck on 36), thick ice (30, the top row on 37, one cell on 40), or a
goal of another kind beside it, mostly a colour goal, which one blast can only take as far as what the
board holds of that colour (13, 14, 22, 24, 29, 30, 34, 35, 39). Level 39 plays with five colours: with
six its hole column left a board with no legal tap in 22 of 400 games.
Level 39 was played again at its final move limit after the main runs (200 seeds each); the run times
below are the main runs'."""


def stars_for(score, t):
    return 3 if score > t[2] else 2 if score > t[1] else 1 if score > t[0] else 0


def pct(x):
    return "%.0f %%" % (100 * x)


PACK_NOTES = """
Levels 41 to 60 have their own record, `tools/level-design/bot-figures-pack.json`, written by
`scripts/level-figures.sh --pack` (the bots play the pack's table,
`packcontent/TextAsset/Campaign2/LevelConfig@41.csv`); `balance.py --pack` works on `campaign2.txt`.
"Got stuck" counts games that reached a board with no legal tap: the game does not reshuffle a dead
board, so the pack's boards keep to four or five colours and leave the lower board a way to refill.
No level is won by one lucky blast: a combination strikes each cell once, so the goals lean on
strong boxes, thick ice, gold pips and toasters (one strap, layer, pip or hit per blast), and even
the fastest greedy game of 200 needs several blasts."""


def pack_balance_doc():
    """The level pack's balance table, built from campaign2.txt and its own record."""
    with open(os.path.join(HERE, "campaign2.txt"), encoding="utf-8") as f:
        levels = [build_level(d) for d in nl.parse_campaign(f.read(), "level")]
    return balance_doc(levels, PACK_FIGURES, "## Balance of the level pack (levels 41 to 60)", PACK_NOTES, "scripts/level-figures.sh --pack", LOOKAHEAD_TEXT)


# How the lookahead bot played: both records are from the bot that follows travelling pieces.
LOOKAHEAD_TEXT = ["(plays the greedy tap, the most goal-minded tap and, while a duck, cupcake or gold cup is on its way, the",
                  "taps that open that way out on copies of the game and keeps the best settled board) over seeds %s.",
                  "Star shares are of the lookahead bot's wins, victory rockets counted."]


def balance_doc(levels, figures_path=FIGURES, heading="## Balance", notes=NOTES, command="scripts/level-figures.sh", lookahead_text=LOOKAHEAD_TEXT):
    if not os.path.exists(figures_path):
        return ""
    with open(figures_path, encoding="utf-8") as f:
        figures = json.load(f)
    by_level = {e["level"]: e for e in figures["levels"]}
    if not any(lv["mapCount"] in by_level for lv in levels):
        return ""
    g, l = figures["greedy"], figures["lookahead"]
    out = ["", heading, "",
           "Figures of the `bot` tool on the real game code (see [replay.md](replay.md) for how moves are played):",
           "the greedy bot (taps the group or special piece that clears most) over seeds %s, the lookahead bot" % g["seeds"],
           ] + [line % l["seeds"] if "%s" in line else line for line in lookahead_text] + [
           "Regenerate with `%s` (both runs, then this file); `python3" % command,
           "tools/level-design/balance.py` proposes move limits and star scores from such runs. The tier is",
           "the level's place on its group's curve; *band* is the range of greedy win rates the content test",
           "holds a 10-seed sample to. Rows whose lookahead win rate is under 60 % or whose fastest greedy win",
           "is under a third of the moves miss a balance aim (see the notes under the table).", "",
           "| # | Tier | Moves | Stars (1 / 2 / 3) | Greedy wins (95 % interval) | Band | Fastest greedy win | Lookahead wins (95 % interval) | Lookahead 1 / 2 / 3 stars |",
           "|---|---|---|---|---|---|---|---|---|"]
    for lv in levels:
        e = by_level.get(lv["mapCount"])
        if e is None:
            out.append("| %d | | %d | %s | no figures | | | | |" % (lv["mapCount"], lv["moveCount"], " / ".join(map(str, lv["scores"]))))
            continue
        stale = "" if e["moves"] == lv["moveCount"] else " (figures for %d moves)" % e["moves"]
        gr = e["greedy"]
        row = "| %d | %s | %d%s | %s | %d / %d = %s (%s – %s) | %s – %s | %s |" % (
            lv["mapCount"], e["tier"], lv["moveCount"], stale, " / ".join(map(str, lv["scores"])),
            gr["wins"], gr["runs"], pct(gr["wins"] / float(gr["runs"])), pct(gr["interval95"][0]), pct(gr["interval95"][1]),
            pct(e["band"][0]), pct(e["band"][1]),
            ("%d%s" % (gr["fastestWin"], " (under a third)" if gr["fastestWin"] * 3 < lv["moveCount"] else "")) if gr["wins"] else "–")
        la = e.get("lookahead")
        if la:
            wins = la["winScores"]
            shares = [sum(1 for x in wins if stars_for(x, lv["scores"]) == k) / float(len(wins)) if wins else 0 for k in (1, 2, 3)]
            row += " %d / %d = %s (%s – %s) | %s |" % (la["wins"], la["runs"], pct(la["wins"] / float(la["runs"])),
                                                      pct(la["interval95"][0]), pct(la["interval95"][1]), " / ".join(pct(x) for x in shares))
        else:
            row += " | |"
        out.append(row)
    low = [str(e["level"]) for e in figures["levels"] if "lookahead" in e and e["lookahead"]["wins"] < 0.6 * e["lookahead"]["runs"]]
    fast = [str(e["level"]) for e in figures["levels"] if e["greedy"]["wins"] and e["greedy"]["fastestWin"] * 3 < e["moves"]]
    out.append("")
    def levels_named(names):
        return ("level%s %s" % ("s" if len(names) != 1 else "", ", ".join(names))) if names else "no level"
    out.append("Aims missed: the lookahead bot wins under 60 %% on %s; the greedy bot's fastest win takes under a third of the moves on %s." % (
        levels_named(low), levels_named(fast)))
    out.append(notes)
    out.append("")
    out.append("Greedy run: %d workers, %.0f s wall, %.0f settled moves per second per core. Lookahead run: %d workers, %.0f s wall, %.0f settled moves per second per core (copies included)." % (
        g["workers"], g["wallSeconds"], g["settledMovesPerCpuSecond"], l["workers"], l["wallSeconds"], l["settledMovesPerCpuSecond"]))
    stuck = ["%d (%d)" % (e["level"], e["greedy"]["ends"].get("stuck", 0) + e.get("lookahead", {}).get("ends", {}).get("stuck", 0))
             for e in figures["levels"] if e["greedy"]["ends"].get("stuck", 0) + e.get("lookahead", {}).get("ends", {}).get("stuck", 0)]
    out.append("Games that got stuck on a board with no legal tap (greedy and lookahead together): %s." % (", ".join(stuck) or "none"))
    return "\n".join(out) + "\n"


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--campaign", default=os.path.join(HERE, "campaign.txt"))
    ap.add_argument("--fixtures", default=os.path.join(HERE, "testtables.txt"))
    ap.add_argument("--out", default=os.path.join(REPO, "content", "TextAsset"))
    ap.add_argument("--docs", default=os.path.join(REPO, "docs", "levels.md"),
                    help="where to write the level list (empty to skip)")
    ap.add_argument("--table-name", default="LevelConfig.csv", help="file name of the level table in --out")
    ap.add_argument("--pack", action="store_true",
                    help="a downloadable level pack: campaign2.txt into packcontent/, no test tables, its own level list")
    args = ap.parse_args()
    if args.pack:
        args.campaign = os.path.join(HERE, "campaign2.txt")
        args.fixtures = ""
        args.out = os.path.join(REPO, "packcontent", "TextAsset", "Campaign2")
        args.table_name = "LevelConfig@41.csv"
        args.docs = os.path.join(REPO, "docs", "levels-41-60.md")
    try:
        with open(args.campaign, encoding="utf-8") as f:
            levels = [build_level(d) for d in nl.parse_campaign(f.read(), "level")]
        tables = {}
        with open(args.fixtures or os.devnull, encoding="utf-8") as f:
            for d in nl.parse_campaign(f.read(), "fixture"):
                for k, v in fixture_tables(d).items():
                    if k in tables:
                        raise nl.DesignError("test table %d is produced by two fixtures" % k)
                    tables[k] = v
    except nl.DesignError as e:
        print("build: %s" % e, file=sys.stderr)
        return 1
    missing = [k for k in range(11) if k not in tables]
    if args.fixtures and missing:
        print("build: test tables %s are not described" % missing, file=sys.stderr)
        return 1
    os.makedirs(args.out, exist_ok=True)
    with open(os.path.join(args.out, args.table_name), "w", encoding="utf-8", newline="") as f:
        f.write(nl.format_table(levels))
    for k in (range(11) if args.fixtures else []):
        with open(os.path.join(args.out, "TestTable%d.txt" % k), "w", encoding="utf-8", newline="") as f:
            f.write(nl.format_test_table(tables[k]))
    print("build: %d levels%s written to %s" % (len(levels), " and 11 test tables" if args.fixtures else "", args.out))
    if args.docs:
        with open(args.campaign, encoding="utf-8") as f:
            described = nl.parse_campaign(f.read(), "level")
        with open(args.docs, "w", encoding="utf-8") as f:
            if args.pack:
                f.write(levels_doc(described, levels, "campaign2.txt", "Ninefold levels 41 to 60 (the level pack)",
                                   "The third level-select group, shipped as the downloadable pack `campaign2`, not in the built-in table.\n"
                                   "Levels of the *hard* tier (see Balance below) carry a HARD badge on the level select.",
                                   balance_doc(levels, PACK_FIGURES, "## Balance", PACK_NOTES, "scripts/level-figures.sh --pack", LOOKAHEAD_TEXT)))
            else:
                f.write(levels_doc(described, levels, balance=balance_doc(levels) + pack_balance_doc()))
        print("build: level list written to %s" % args.docs)
    return 0


if __name__ == "__main__":
    sys.exit(main())
