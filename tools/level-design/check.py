#!/usr/bin/env python3
"""Designer's quick check of the shipped level table and test tables.

    python3 tools/level-design/check.py                 # checks content/TextAsset
    python3 tools/level-design/check.py --dir DIR       # checks DIR/LevelConfig.csv and DIR/TestTable*.txt
    python3 tools/level-design/check.py --show 12       # also prints level 12 as a picture

Reads the files the way the game reads them (CRLF lines, two header lines, the game's
cell splitting) and reports every problem with its level and cell. Exit code 0 = clean.
"""

import argparse
import os
import sys

import ninefold_levels as nl

HERE = os.path.dirname(os.path.abspath(__file__))
REPO = os.path.dirname(os.path.dirname(HERE))

# What each test table stands for when the test configuration is on; 5 and 7..10 are spare
# fixtures that board construction does not read (kept so a developer can swap them in).
TEST_KINDS = {0: "layout+collect", 1: "layout2", 2: "prop", 3: "border+origin", 4: "arrow",
              5: "layout", 6: "space", 7: "layout2", 8: "prop", 9: "arrow", 10: "arrow"}
KIND_VALUES = {
    "layout": nl.VALID_PIECES,
    "layout+collect": nl.VALID_PIECES | {nl.C_EXIT, nl.C_SPAWNER},
    "layout2": nl.VALID_OBSTACLES,
    "prop": set(range(0, 11)),
    "border+origin": {0, 1, nl.B_HOLE, nl.B_BUBBLE},
    "arrow": {-1, 0, 1, 2, 3},
    "space": {0, 1},
}


def picture(rows):
    D = {s: nl.detail(rows, s) for s in range(nl.SLOTS)}
    rev_piece = {v: k for k, v in nl.PIECE_SYMBOLS.items()}
    arrows = {0: "v", 1: "^", 2: "<", 3: ">", -1: "x"}
    out = []
    for r in range(8, -1, -1):
        toks = []
        for c in range(9):
            i = r * 9 + c
            t = rev_piece.get(D[nl.S_LAYOUT][i], "?")
            ob, p = D[nl.S_LAYOUT2][i], D[nl.S_PROP][i]
            t += {nl.O_BOX: "B%d" % p, nl.O_STONE: "S", nl.O_ICE: "I%d" % p, nl.O_GOLD: "G%d" % p,
                  nl.O_KEY: "K", nl.O_GOLDCUP: "U", nl.O_EMPTY: "E"}.get(ob, "")
            if ob in (nl.O_BALL, nl.O_COLOURBOX):
                ci = nl.ball_code_to_colour_index(p)
                t += ("O" if ob == nl.O_BALL else "C") + ("a" if ci is None else nl.COLOUR_LETTERS[ci])
            if D[nl.S_BORDER][i] == nl.B_HOLE:
                t = "#"
            elif D[nl.S_SPACE][i] == 0:
                t = "_"
            t += "^" if D[nl.S_BORDER][i] == nl.B_BUBBLE else ""
            t += {nl.C_EXIT: "$", nl.C_SPAWNER: "+"}.get(D[nl.S_COLLECT][i], "")
            lane = arrows.get(D[nl.S_ARROW][i], "?") + ("o" if D[nl.S_ORIGIN][i] else "")
            toks.append("%-5s%-3s" % (t, lane))
        out.append("  ".join(toks))
    return "\n".join(out)


def check_tests(directory, problems):
    values = {}
    for k in range(11):
        path = os.path.join(directory, "TestTable%d.txt" % k)
        if not os.path.exists(path):
            problems.append("TestTable%d.txt is missing" % k)
            continue
        with open(path, encoding="utf-8", newline="") as f:
            vals, probs = nl.read_test_table(f.read())
        problems += ["TestTable%d: %s" % (k, p) for p in probs]
        allowed = KIND_VALUES[TEST_KINDS[k]]
        for i, v in enumerate(vals):
            if v not in allowed:
                problems.append("TestTable%d: value %d at %s is not a %s code" % (k, v, nl.cell_name(i), TEST_KINDS[k]))
        values[k] = vals
    if all(k in values and len(values[k]) == 81 for k in (0, 1, 2, 3, 4, 6)):
        # The tables the board reads together form one fixture board: check it as a board.
        cells = []
        for i in range(81):
            s = [0] * nl.SLOTS
            t0, t3 = values[0][i], values[3][i]
            if t0 in (nl.C_EXIT, nl.C_SPAWNER):
                s[nl.S_COLLECT], s[nl.S_LAYOUT] = t0, nl.P_RANDOM
            else:
                s[nl.S_LAYOUT] = t0
            s[nl.S_LAYOUT2], s[nl.S_PROP] = values[1][i], values[2][i]
            s[nl.S_ORIGIN] = 1 if t3 == 1 else 0
            s[nl.S_BORDER] = t3 if t3 in (nl.B_HOLE, nl.B_BUBBLE) else 0
            s[nl.S_ARROW], s[nl.S_SPACE] = values[4][i], values[6][i]
            cells.append(s)
        nl.check_board(nl.cells_to_rows(cells), problems, "test fixture (tables 0-4, 6)")


def main():
    ap = argparse.ArgumentParser(description=__doc__, formatter_class=argparse.RawDescriptionHelpFormatter)
    ap.add_argument("--dir", default=os.path.join(REPO, "content", "TextAsset"))
    ap.add_argument("--show", type=int, action="append", default=[])
    ap.add_argument("--min-levels", type=int, default=40)
    args = ap.parse_args()
    problems = []
    path = os.path.join(args.dir, "LevelConfig.csv")
    with open(path, encoding="utf-8", newline="") as f:
        text = f.read()
    levels, probs = nl.read_table(text)
    problems += probs
    if len(levels) < args.min_levels:
        problems.append("only %d levels, expected at least %d" % (len(levels), args.min_levels))
    for n, lv in enumerate(levels, 1):
        if lv["mapCount"] != n:
            problems.append("level on line %d is numbered %d, expected %d (levels run 1, 2, 3 ... in table order)" % (lv["line"], lv["mapCount"], n))
        nl.check_level(lv, problems)
        if lv["mapCount"] in args.show:
            print("level %d  moves %d  goals %s  stars %s" % (lv["mapCount"], lv["moveCount"],
                  ", ".join("%s %d" % (nl.GOAL_NAMES.get(g, g), c) for g, c in zip(lv["m_id"], lv["m_ct"])), lv["scores"]))
            print(picture(lv["rows"]))
    check_tests(args.dir, problems)
    for p in problems:
        print(p)
    print("check: %d levels, %d problem(s)" % (len(levels), len(problems)))
    return 1 if problems else 0


if __name__ == "__main__":
    sys.exit(main())
