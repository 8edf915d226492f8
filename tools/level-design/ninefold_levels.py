"""Shared code of the Ninefold level tools: the ASCII description language,
the encoder to the shipped level-table format, the table reader and the checks.

Board geometry: cell index i = row * 9 + column, row 0 at the BOTTOM.
ASCII pictures are written top row first (as the player sees the board);
the encoder flips them.

Each cell of a level row carries 14 numbers (slots):
  0 piece code          1 obstacle code      2 obstacle parameter
  3 lane origin (1/0)   4 lane direction     5 gap flag (0 = gap, 1 = board)
  8 collect mark        11 border mark (200 hole, 201 bubble)
  6, 7, 9, 10, 12, 13 are written as 0 and read by nothing.
"""

import json
import os
import re

ROWS = COLS = 9
CELLS = 81
SLOTS = 14
S_LAYOUT, S_LAYOUT2, S_PROP, S_ORIGIN, S_ARROW, S_SPACE, S_COLLECT, S_BORDER = 0, 1, 2, 3, 4, 5, 8, 11
UNUSED_SLOTS = (6, 7, 9, 10, 12, 13)

# Colour names in the order of the level's colour weights (and of the piece codes 0..5).
COLOURS = ["green", "blue", "red", "yellow", "purple", "orange"]
COLOUR_LETTERS = "gbrypo"          # piece letter -> piece code 0..5 in this order
# Colour index (0..5, weights order) -> the cube colour value it stands for (1 = red ... 6 = purple).
INDEX_TO_COLOURTYPE = [4, 5, 1, 3, 6, 2]

# Ball / colour-box colour parameter: the level code N stands for the cube colour the tuning's
# colour table holds at N (content/ScriptableObject/AppConfigDate.json, "ChangeColour"; index =
# code, value = cube colour 1 red .. 6 purple); a ball with code 0 breaks to any colour. The game
# reads the same table, so it is read here rather than copied.
TUNING_FILE = os.path.join(os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__)))),
                           "content", "ScriptableObject", "AppConfigDate.json")
with open(TUNING_FILE, encoding="utf-8") as _f:
    CHANGE_COLOUR = json.load(_f)["ChangeColour"]
BALL_CODE_TO_COLOURTYPE = dict(enumerate(CHANGE_COLOUR))
COLOURTYPE_TO_BALL_CODE = {v: k for k, v in BALL_CODE_TO_COLOURTYPE.items()}

def colour_letter_to_ball_code(letter):
    if letter == "a":
        return 0
    idx = COLOUR_LETTERS.index(letter)
    return COLOURTYPE_TO_BALL_CODE[INDEX_TO_COLOURTYPE[idx]]

def ball_code_to_colour_index(code):
    """Colour index 0..5 (weights order) of a ball/colour-box code, None for 'any colour'."""
    ct = BALL_CODE_TO_COLOURTYPE.get(code)
    if not ct:
        return None
    return INDEX_TO_COLOURTYPE.index(ct)

# Piece codes (slot 0)
P_RANDOM, P_ROCKET_H, P_ROCKET_V, P_BOMB = -1, 10, 20, 30
P_COLLECT2, P_COLLECT1, P_DIANHUA = 410, 416, 417
PIECE_SYMBOLS = {".": P_RANDOM, "=": P_ROCKET_H, "|": P_ROCKET_V, "*": P_BOMB,
                 "@": P_COLLECT1, "&": P_COLLECT2, "%": P_DIANHUA}
for _i, _l in enumerate(COLOUR_LETTERS):
    PIECE_SYMBOLS[_l] = _i
VALID_PIECES = set(PIECE_SYMBOLS.values())

# Obstacle codes (slot 1)
O_NONE, O_BOX, O_STONE, O_ICE, O_GOLD, O_KEY, O_BALL, O_COLOURBOX, O_GOLDCUP, O_EMPTY = \
    0, 400, 405, 411, 419, 421, 422, 431, 447, 448
VALID_OBSTACLES = {O_NONE, O_BOX, O_STONE, O_ICE, O_GOLD, O_KEY, O_BALL, O_COLOURBOX, O_GOLDCUP, O_EMPTY}
FIXED_OBSTACLES = {O_BOX, O_STONE, O_ICE, O_GOLD, O_KEY, O_COLOURBOX, O_GOLDCUP}
PERMANENT_OBSTACLES = {O_STONE, O_KEY}

# Marks
B_NONE, B_HOLE, B_BUBBLE = 0, 200, 201
C_NONE, C_EXIT, C_SPAWNER = 0, 302, 303
DOWN, UP, LEFT, RIGHT, NODIR = 0, 1, 2, 3, -1
ARROW_SYMBOLS = {"v": DOWN, "^": UP, "<": LEFT, ">": RIGHT, "x": NODIR}

# Goal names -> goal ids
GOALS = {name: i for i, name in enumerate(COLOURS)}
GOALS.update({"bubble": 201, "box": 400, "collect2": 410, "ice": 411, "collect1": 416,
              "dianhua": 417, "gold": 419, "key": 421, "ball": 422, "colourbox": 431,
              "goldcup": 447})
GOAL_NAMES = {v: k for k, v in GOALS.items()}

TOKEN_RE = re.compile(
    r"^(?P<piece>[.gbrypo=|*@&%])?"
    r"(?P<obst>#|_|S|K|E|U|B[1-5]|I[12]|O[gbrypoa]|C[gbrypo]|G(?:10|[1-9]))?"
    r"(?P<marks>[\^$+]*)$")


class DesignError(Exception):
    pass


# ---------------------------------------------------------------- geometry / lanes

def neighbour(i, direction):
    r, c = divmod(i, 9)
    if direction == DOWN:
        return i - 9 if r > 0 else None
    if direction == UP:
        return i + 9 if r < 8 else None
    if direction == LEFT:
        return i - 1 if c > 0 else None
    if direction == RIGHT:
        return i + 1 if c < 8 else None
    return None

def lane_direction(v):
    """Direction as the board reads it: v mod 4 keeping the sign (4 -> down, -1 -> none)."""
    if v < 0:
        return NODIR
    return v % 4

def diag(i, dr, dc):
    r, c = divmod(i, 9)
    r, c = r + dr, c + dc
    if 0 <= r < 9 and 0 <= c < 9:
        return r * 9 + c
    return None

def source_cells(i, direction):
    """Cells a piece may slide in from (straight or diagonal), before filtering holes and gaps."""
    behind = {DOWN: [(1, -1), (1, 0), (1, 1)], UP: [(-1, -1), (-1, 0), (-1, 1)],
              LEFT: [(1, 1), (0, 1), (-1, 1)], RIGHT: [(-1, -1), (0, -1), (1, -1)]}.get(direction)
    if behind is None:
        return []
    cells = [x for x in (diag(i, dr, dc) for dr, dc in behind) if x is not None]
    if not cells:
        side = [(0, -1), (0, 1)] if direction in (DOWN, UP) else [(1, 0), (-1, 0)]
        cells = [x for x in (diag(i, dr, dc) for dr, dc in side) if x is not None]
    return cells

def build_lanes(arrows, origins, holes):
    """Lanes as lists downstream-first; returns (lanes, problems). Stops a lane on a cycle."""
    lanes, problems = [], []
    for i in range(CELLS):
        if origins[i] != 1:
            continue
        lane = [i]
        cur = i
        while True:
            nxt = neighbour(cur, lane_direction(arrows[cur]))
            if nxt is None or holes[nxt]:
                break
            if nxt in lane:
                problems.append("lane from origin %s runs in a cycle at %s" % (cell_name(i), cell_name(nxt)))
                break
            lane.insert(0, nxt)
            cur = nxt
        lanes.append(lane)
    return lanes, problems

def cell_name(i):
    r, c = divmod(i, 9)
    return "P%d(row %d col %d)" % (i, r, c)

def quadruple(layout2, code):
    """The board's greedy 2x2 grouping: returns (blocks, stray cells)."""
    idx = [i for i in range(CELLS) if layout2[i] == code]
    blocks = []
    k = 0
    while k < len(idx):
        a = idx[k]
        if (a + 1) in idx and (a + 9) in idx and (a + 10) in idx and a // 9 == (a + 1) // 9:
            block = [a, a + 1, a + 9, a + 10]
            blocks.append(block)
            for b in block:
                idx.remove(b)
            k = 0
        else:
            k += 1
    return blocks, idx


# ---------------------------------------------------------------- ASCII description

def parse_grid(lines, what, symbol_re=None):
    rows = []
    for ln in lines:
        toks = ln.split()
        if len(toks) != 9:
            raise DesignError("%s row '%s' has %d cells, expected 9" % (what, ln.strip(), len(toks)))
        rows.append(toks)
    if len(rows) != 9:
        raise DesignError("%s has %d rows, expected 9" % (what, len(rows)))
    rows.reverse()  # pictures are top row first; the board's row 0 is the bottom
    return [t for row in rows for t in row]

def encode_board(board_tokens, lane_tokens=None):
    """Turn 81 cell tokens (+ optional 81 lane tokens) into 81 lists of 14 slot values."""
    cells = [[0] * SLOTS for _ in range(CELLS)]
    forced_origin = [False] * CELLS
    for i, tok in enumerate(board_tokens):
        m = TOKEN_RE.match(tok)
        if not m:
            raise DesignError("unknown cell token '%s' at %s" % (tok, cell_name(i)))
        s = cells[i]
        s[S_LAYOUT] = PIECE_SYMBOLS[m.group("piece") or "."]
        s[S_SPACE] = 1
        s[S_ARROW] = DOWN
        ob = m.group("obst") or ""
        if ob == "#":
            s[S_BORDER] = B_HOLE
        elif ob == "_":
            s[S_SPACE] = 0
        elif ob == "S":
            s[S_LAYOUT2] = O_STONE
        elif ob == "K":
            s[S_LAYOUT2] = O_KEY
        elif ob == "E":
            s[S_LAYOUT2] = O_EMPTY
        elif ob == "U":
            s[S_LAYOUT2] = O_GOLDCUP
        elif ob.startswith("B"):
            s[S_LAYOUT2], s[S_PROP] = O_BOX, int(ob[1:])
        elif ob.startswith("I"):
            s[S_LAYOUT2], s[S_PROP] = O_ICE, int(ob[1:])
        elif ob.startswith("O"):
            s[S_LAYOUT2], s[S_PROP] = O_BALL, colour_letter_to_ball_code(ob[1])
        elif ob.startswith("C"):
            s[S_LAYOUT2], s[S_PROP] = O_COLOURBOX, colour_letter_to_ball_code(ob[1])
        elif ob.startswith("G"):
            s[S_LAYOUT2], s[S_PROP] = O_GOLD, int(ob[1:])
        marks = m.group("marks")
        if "^" in marks:
            if s[S_BORDER] == B_HOLE:
                raise DesignError("a hole cannot carry a bubble at %s" % cell_name(i))
            s[S_BORDER] = B_BUBBLE
        if "$" in marks:
            s[S_COLLECT] = C_EXIT
        if "+" in marks:
            if s[S_COLLECT]:
                raise DesignError("a cell is either an exit or a spawner, not both, at %s" % cell_name(i))
            s[S_COLLECT] = C_SPAWNER
    if lane_tokens is not None:
        for i, tok in enumerate(lane_tokens):
            if tok[0] not in ARROW_SYMBOLS or tok[1:] not in ("", "o"):
                raise DesignError("unknown lane token '%s' at %s" % (tok, cell_name(i)))
            cells[i][S_ARROW] = ARROW_SYMBOLS[tok[0]]
            forced_origin[i] = tok.endswith("o")
    # Origins: every board cell that no other board cell feeds into is the head of a lane,
    # plus the cells the lane picture marks with 'o'.
    holes = [c[S_BORDER] == B_HOLE for c in cells]
    fed = [False] * CELLS
    for i in range(CELLS):
        if holes[i]:
            continue
        n = neighbour(i, lane_direction(cells[i][S_ARROW]))
        if n is not None and not holes[n]:
            fed[n] = True
    for i in range(CELLS):
        if not holes[i] and (not fed[i] or forced_origin[i]):
            cells[i][S_ORIGIN] = 1
    return cells

def cells_to_rows(cells):
    """81 cells of 14 slots -> 9 row lists of 126 numbers, row 0 (bottom) first."""
    return [[v for c in range(9) for v in cells[r * 9 + c]] for r in range(9)]


def parse_campaign(text, kind="level"):
    """Parse a description file into a list of dicts (one per 'level N' / 'fixture NAME' block)."""
    items, cur, section = [], None, None
    for lineno, raw in enumerate(text.splitlines(), 1):
        line = raw.split("#!")[0].rstrip()
        stripped = line.strip()
        if not stripped or stripped.startswith("//"):
            continue
        head = stripped.split(None, 1)
        if head[0] == kind and cur is None:
            cur = {"id": head[1].strip() if len(head) > 1 else "", "board": [], "lanes": None,
                   "line": lineno}
            section = None
            continue
        if cur is None:
            raise DesignError("line %d: expected '%s ...'" % (lineno, kind))
        if stripped == "end":
            items.append(cur)
            cur, section = None, None
            continue
        if stripped in ("board:", "lanes:"):
            section = stripped[:-1]
            if section == "lanes":
                cur["lanes"] = []
            continue
        m = re.match(r"^([a-z]+):\s*(.*)$", stripped)
        if m and section is None:
            cur[m.group(1)] = m.group(2)
            continue
        if section == "board":
            cur["board"].append(stripped)
        elif section == "lanes":
            cur["lanes"].append(stripped)
        else:
            raise DesignError("line %d: cannot read '%s'" % (lineno, stripped))
    if cur is not None:
        raise DesignError("block starting on line %d has no 'end'" % cur["line"])
    return items

def parse_goals(text):
    ids, counts = [], []
    for part in text.split(","):
        part = part.strip()
        if not part:
            continue
        name, _, count = part.rpartition(" ")
        name = name.strip()
        if name not in GOALS:
            raise DesignError("unknown goal '%s' (known: %s)" % (name, ", ".join(GOALS)))
        ids.append(GOALS[name])
        counts.append(int(count))
    return ids, counts


# ---------------------------------------------------------------- table text

def resolve_csv(line):
    """Split one table line into cells exactly as the game does."""
    cells = []
    r = line
    while "," in r:
        c = r.index(",")
        if not r.startswith('"'):
            cells.append(r[:c])
            nxt = c + 1
        else:
            r = r[1:]
            q = r.find('"')
            if q < 0:
                raise DesignError("quoted cell without closing quote")
            cells.append(r[:q])
            nxt = q + 2 if len(r) > q + 2 else q + 1
        r = r[nxt:]
    cells.append(r)
    return cells

def split_list(text, sep=";"):
    out = []
    for piece in text.split(sep):
        if piece == "":
            continue
        out.append(int(piece.strip()))  # raises on anything the game would turn into 0
    return out

HEADER_1 = ["mapCount", "blockCount", "moveCount", "scores", "blockRatio", "m_id", "m_ct"] + \
           ["m_line%d" % r for r in range(9)] + ["note", "Coin", "Icon"]
HEADER_2 = ["level", "colours", "moves", "1;2;3 star scores", "weights green;blue;red;yellow;purple;orange",
            "goal ids", "goal counts"] + ["row %d%s (14 slots per cell)" % (r, " bottom" if r == 0 else " top" if r == 8 else "")
                                         for r in range(9)] + ["designer note", "coin", "icon id"]

def format_row(level):
    cells = [str(level["mapCount"]), str(level["blockCount"]), str(level["moveCount"]),
             ";".join(map(str, level["scores"])), ";".join(map(str, level["blockRatio"])),
             ";".join(map(str, level["m_id"])), ";".join(map(str, level["m_ct"]))]
    for row in level["rows"]:
        cells.append('"' + ",".join(map(str, row)) + '"')
    cells += [level["note"], str(level["Coin"]), str(level["Icon"])]
    return ",".join(cells)

def format_table(levels):
    lines = [",".join(HEADER_1), ",".join(HEADER_2)] + [format_row(l) for l in levels]
    return "\r\n".join(lines) + "\r\n"

def read_table(text):
    """Parse a level table text the way the game does; returns (levels, problems)."""
    problems = []
    if "\n" in text.replace("\r\n", ""):
        problems.append("table contains a line feed without carriage return (lines must end CRLF)")
    lines = text.split("\r\n")
    if len(lines) < 3:
        return [], problems + ["table has fewer than 3 lines (two header lines + levels)"]
    levels = []
    seen = set()
    for n, line in enumerate(lines[2:], 3):
        if line == "":
            if n != len(lines):
                problems.append("line %d: empty line inside the table" % n)
            continue
        try:
            cells = resolve_csv(line)
        except DesignError as e:
            problems.append("line %d: %s" % (n, e))
            continue
        if len(cells) != 19:
            problems.append("line %d: %d cells, expected 19 (row would be dropped)" % (n, len(cells)))
            continue
        try:
            lv = {"line": n, "mapCount": int(cells[0]), "key": cells[0], "blockCount": int(cells[1]),
                  "moveCount": int(cells[2]), "scores": split_list(cells[3]),
                  "blockRatio": split_list(cells[4]), "m_id": split_list(cells[5]),
                  "m_ct": split_list(cells[6]), "note": cells[16], "Coin": int(cells[17]),
                  "Icon": int(cells[18])}
            lv["rows"] = [split_list(cells[7 + r].replace(";", ","), ",") for r in range(9)]
        except ValueError as e:
            problems.append("line %d: not a whole number (%s)" % (n, e))
            continue
        if cells[0] != str(lv["mapCount"]):
            problems.append("line %d: level id text '%s' is not the plain number" % (n, cells[0]))
        if cells[0] in seen:
            problems.append("line %d: level %s appears twice" % (n, cells[0]))
        seen.add(cells[0])
        levels.append(lv)
    return levels, problems

def detail(level_rows, slot):
    out = []
    for r in range(9):
        row = level_rows[r]
        for c in range(9):
            out.append(row[14 * c + slot] if len(row) == 126 else 0)
    return out


# ---------------------------------------------------------------- checks

def check_board(rows, problems, where):
    """Checks of the nine board rows that do not need the goals. Returns a board summary."""
    for r, row in enumerate(rows):
        if len(row) != 126:
            problems.append("%s: row %d has %d numbers, expected 126" % (where, r, len(row)))
    if any(len(row) != 126 for row in rows):
        return None
    D = {s: detail(rows, s) for s in range(SLOTS)}
    lay, l2, prop, org, arr, spc, col, bor = (D[S_LAYOUT], D[S_LAYOUT2], D[S_PROP], D[S_ORIGIN],
                                              D[S_ARROW], D[S_SPACE], D[S_COLLECT], D[S_BORDER])
    for s in UNUSED_SLOTS:
        for i in range(CELLS):
            if D[s][i] != 0:
                problems.append("%s: unused slot %d of %s is %d, expected 0" % (where, s, cell_name(i), D[s][i]))
    holes = [bor[i] == B_HOLE for i in range(CELLS)]
    gaps = [spc[i] == 0 and not holes[i] for i in range(CELLS)]
    for i in range(CELLS):
        n = cell_name(i)
        if lay[i] not in VALID_PIECES:
            problems.append("%s: piece code %d at %s is not in the vocabulary" % (where, lay[i], n))
        if l2[i] not in VALID_OBSTACLES:
            problems.append("%s: obstacle code %d at %s is not in the vocabulary" % (where, l2[i], n))
        if org[i] not in (0, 1):
            problems.append("%s: origin mark %d at %s (0 or 1)" % (where, org[i], n))
        if arr[i] not in (-1, 0, 1, 2, 3):
            problems.append("%s: lane direction %d at %s (-1, 0 down, 1 up, 2 left, 3 right)" % (where, arr[i], n))
        if spc[i] not in (0, 1):
            problems.append("%s: gap flag %d at %s (0 gap, 1 board)" % (where, spc[i], n))
        if col[i] not in (C_NONE, C_EXIT, C_SPAWNER):
            problems.append("%s: collect mark %d at %s (0, 302, 303)" % (where, col[i], n))
        if bor[i] not in (B_NONE, B_HOLE, B_BUBBLE):
            problems.append("%s: border mark %d at %s (0, 200, 201)" % (where, bor[i], n))
        ob, p = l2[i], prop[i]
        if ob == O_BOX and not 1 <= p <= 5:
            problems.append("%s: box at %s has %d hit points (1..5)" % (where, n, p))
        if ob == O_ICE:
            if p not in (1, 2):
                problems.append("%s: ice at %s has %d hit points (1 or 2)" % (where, n, p))
            if lay[i] in (P_ROCKET_H, P_ROCKET_V, P_BOMB):
                problems.append("%s: special piece frozen in ice at %s" % (where, n))
        if ob == O_BALL and p not in BALL_CODE_TO_COLOURTYPE:
            problems.append("%s: ball at %s has colour code %d (0..6)" % (where, n, p))
        if ob == O_COLOURBOX and p not in range(1, 7):
            problems.append("%s: colour box at %s has colour code %d (1..6)" % (where, n, p))
        if ob not in (O_BOX, O_ICE, O_BALL, O_COLOURBOX, O_GOLD) and p != 0:
            problems.append("%s: obstacle parameter %d at %s has no obstacle to belong to" % (where, p, n))
        if (holes[i] or gaps[i]) and (ob != O_NONE or col[i] or bor[i] == B_BUBBLE):
            problems.append("%s: %s at %s carries an obstacle or mark" % (where, "hole" if holes[i] else "gap", n))
        if holes[i] and org[i]:
            problems.append("%s: lane origin on hole %s" % (where, n))
    # 2x2 blocks
    blocks = {}
    for code, label in ((O_GOLDCUP, "gold cup"), (O_GOLD, "gold block")):
        bl, stray = quadruple(l2, code)
        blocks[code] = bl
        for s in stray:
            problems.append("%s: %s mark at %s is not part of a complete 2x2 block" % (where, label, cell_name(s)))
        if code == O_GOLD:
            for b in bl:
                if not 1 <= prop[b[0]] <= 10:
                    problems.append("%s: gold block at %s has %d hit points (1..10)" % (where, cell_name(b[0]), prop[b[0]]))
    # lanes
    lanes, lane_problems = build_lanes(arr, org, holes)
    problems += ["%s: %s" % (where, p) for p in lane_problems]
    on_lane = set(c for lane in lanes for c in lane)
    for i in range(CELLS):
        if not holes[i] and not gaps[i] and i not in on_lane and l2[i] not in PERMANENT_OBSTACLES:
            problems.append("%s: %s is on no lane: it would never be refilled" % (where, cell_name(i)))
    for lane in lanes:
        if gaps[lane[-1]]:
            problems.append("%s: lane origin %s is a gap cell" % (where, cell_name(lane[-1])))
    # cells cut off below permanent obstacles must be fed by sliding from a lane that reaches an origin
    fixed = [l2[i] in PERMANENT_OBSTACLES for i in range(CELLS)]
    last_line = set()
    for lane in lanes:
        seg = []
        for c in reversed(lane):          # from the origin downstream
            if fixed[c]:
                break
            seg.append(c)
        last_line.update(seg)
    memo = {}
    def can_feed(i, seen):
        if i in last_line:
            return True
        if i in memo:
            return memo[i]
        seen = seen | {i}
        ok = False
        for s in source_cells(i, lane_direction(arr[i])):
            if holes[s] or gaps[s] or fixed[s] or s in seen:
                continue
            if can_feed(s, seen):
                ok = True
                break
        memo[i] = ok
        return ok
    for i in sorted(on_lane):
        if not fixed[i] and not gaps[i] and not can_feed(i, frozenset()):
            problems.append("%s: %s lies below a stone or key and no piece can slide into it" % (where, cell_name(i)))
    # collect marks
    lane_ends = set(lane[0] for lane in lanes)
    for i in range(CELLS):
        if col[i] == C_EXIT and i not in lane_ends:
            problems.append("%s: exit %s is not the downstream end of a lane (pieces would not stop on it)" % (where, cell_name(i)))
        if col[i] == C_SPAWNER and not org[i]:
            problems.append("%s: spawner %s is not a lane origin (new pieces enter only at the top of a lane)" % (where, cell_name(i)))
    # gold cups: follow the 2x2 path to where it stops; that cell must be an exit
    def weighted_dir(i):
        cells = [c for c in (i, neighbour(i, UP), neighbour(i, RIGHT), diag(i, 1, 1)) if c is not None]
        dirs = [lane_direction(arr[c]) for c in cells]
        for d in set(dirs):
            if dirs.count(d) >= 3:
                return d
        return lane_direction(arr[i])
    for b in blocks[O_GOLDCUP]:
        cur, path = b[0], [b[0]]
        while neighbour(cur, RIGHT) is not None and neighbour(cur, UP) is not None:
            nxt = neighbour(cur, weighted_dir(cur))
            if nxt is None or nxt in path:
                break
            path.append(nxt)
            cur = nxt
        end = path[-1]
        if col[end] != C_EXIT:
            problems.append("%s: gold cup at %s comes to rest at %s, which is not an exit" % (where, cell_name(b[0]), cell_name(end)))
        for c in path[1:]:
            for f in (c, neighbour(c, RIGHT), neighbour(c, UP), diag(c, 1, 1)):
                if f is None or f in b:
                    continue
                if holes[f] or gaps[f] or l2[f] in PERMANENT_OBSTACLES or l2[f] in (O_GOLD,):
                    problems.append("%s: gold cup at %s is blocked for good by %s" % (where, cell_name(b[0]), cell_name(f)))
    return {"D": D, "holes": holes, "gaps": gaps, "lanes": lanes, "blocks": blocks, "lane_ends": lane_ends}


def check_level(lv, problems):
    where = "level %s" % lv["mapCount"]
    before = len(problems)
    if lv["moveCount"] <= 0:
        problems.append("%s: move limit must be positive" % where)
    sc = lv["scores"]
    if len(sc) != 3 or not (0 < sc[0] < sc[1] < sc[2]):
        problems.append("%s: star scores %s must be three positive ascending numbers" % (where, sc))
    w = lv["blockRatio"]
    if not 1 <= len(w) <= 6 or any(x < 0 for x in w) or sum(w) <= 0:
        problems.append("%s: colour weights %s must be 1..6 non-negative numbers" % (where, w))
    elif w[0] == 0:
        problems.append("%s: the first colour weight must not be 0 (the draw falls back to it)" % where)
    if len(lv["m_id"]) != len(lv["m_ct"]):
        problems.append("%s: goal ids and counts differ in length (level would have no goals)" % where)
    if not lv["m_id"]:
        problems.append("%s: level has no goals" % where)
    if len(set(lv["m_id"])) != len(lv["m_id"]):
        problems.append("%s: a goal id is listed twice" % where)
    b = check_board(lv["rows"], problems, where)
    if b is None:
        return
    D = b["D"]
    lay, l2, prop, col, bor = D[S_LAYOUT], D[S_LAYOUT2], D[S_PROP], D[S_COLLECT], D[S_BORDER]
    produced = set(i for i, x in enumerate(w) if x > 0)
    if len(w) > 6:
        produced = set()
    on_board = set(lay[i] for i in range(CELLS) if 0 <= lay[i] <= 5 and l2[i] in (O_NONE, O_ICE))
    spawners = [i for i in range(CELLS) if col[i] == C_SPAWNER]
    exits = [i for i in range(CELLS) if col[i] == C_EXIT]
    # an exit is reachable from a spawner when some lane holds the spawner and ends on the exit
    def reachable_exit(starts):
        return any(lane[0] in exits and any(s in lane for s in starts) for lane in b["lanes"])
    count = lambda pred: sum(1 for i in range(CELLS) if pred(i))
    for gid, n in zip(lv["m_id"], lv["m_ct"]):
        label = "%s goal %s x%d" % (where, GOAL_NAMES.get(gid, gid), n)
        if n <= 0:
            problems.append("%s: count must be positive" % label)
            continue
        if 0 <= gid <= 5:
            if gid not in produced and gid not in on_board:
                problems.append("%s: the level's weights never produce that colour" % label)
            elif gid not in produced and count(lambda i: lay[i] == gid and l2[i] in (O_NONE, O_ICE)) < n:
                problems.append("%s: colour only on the board and too few of it" % label)
            if n > 8 * lv["moveCount"]:
                problems.append("%s: more than 8 cubes per move needed" % label)
        elif gid == 201:
            have = count(lambda i: bor[i] == B_BUBBLE)
            if have < n:
                problems.append("%s: only %d bubbles" % (label, have))
        elif gid == 400:
            have = sum(prop[i] for i in range(CELLS) if l2[i] == O_BOX)
            if have < n:
                problems.append("%s: boxes hold only %d hit points" % (label, have))
        elif gid == 411:
            have = count(lambda i: l2[i] == O_ICE)
            if have < n:
                problems.append("%s: only %d ice cells" % (label, have))
        elif gid in (410, 416):
            piece = P_COLLECT2 if gid == 410 else P_COLLECT1
            placed = [i for i in range(CELLS) if lay[i] == piece]
            if n > len(placed) and not spawners:
                problems.append("%s: no spawner and only %d placed" % (label, len(placed)))
            if not exits:
                problems.append("%s: no exit cell" % label)
            elif spawners and not reachable_exit(spawners):
                problems.append("%s: no lane leads from a spawner to an exit" % label)
            elif placed and not reachable_exit(placed):
                problems.append("%s: no lane leads from a placed collectable to an exit" % label)
        elif gid == 417:
            placed = [i for i in range(CELLS) if lay[i] == P_DIANHUA]
            if len(placed) < n:
                problems.append("%s: only %d placed (they are never spawned)" % (label, len(placed)))
            free = [i for i in placed if l2[i] != O_ICE]
            if free and not reachable_exit(free):
                problems.append("%s: a free piece has no lane to an exit" % label)
        elif gid == 419:
            have = sum(prop[blk[0]] for blk in b["blocks"][O_GOLD])
            if have < n:
                problems.append("%s: gold blocks hold only %d hit points" % (label, have))
        elif gid == 421:
            keys = [i for i in range(CELLS) if l2[i] == O_KEY]
            if not keys:
                problems.append("%s: no key on the board" % label)
        elif gid == 422:
            have = count(lambda i: l2[i] == O_BALL)
            if have < n:
                problems.append("%s: only %d balls" % (label, have))
        elif gid == 431:
            have = count(lambda i: l2[i] == O_COLOURBOX)
            if have < n:
                problems.append("%s: only %d colour boxes" % (label, have))
            for i in range(CELLS):
                if l2[i] == O_COLOURBOX:
                    ci = ball_code_to_colour_index(prop[i])
                    if ci not in produced:
                        problems.append("%s: colour box at %s has a colour the level never produces" % (label, cell_name(i)))
        elif gid == 447:
            # A broken gold block reports itself as a cup too, but the goal shows cups: the player
            # counts the cups on the board, so only cups supply this goal.
            cups = len(b["blocks"][O_GOLDCUP])
            if cups < n:
                golds = len(b["blocks"][O_GOLD])
                problems.append("%s: the board has only %d gold cup(s)%s" % (
                    label, cups, " (its %d gold block(s) would count as cups, which the goal does not show)" % golds if golds else ""))
        else:
            problems.append("%s: id %d is not a goal the board reports" % (label, gid))
    for i in range(CELLS):
        if l2[i] == O_BALL:
            ci = ball_code_to_colour_index(prop[i])
            if ci is not None and ci not in produced:
                problems.append("%s: ball at %s has a colour the level never produces" % (where, cell_name(i)))
    if lv["Icon"] not in GOAL_NAMES:
        problems.append("%s: icon id %d is not a goal id with an icon" % (where, lv["Icon"]))
    return len(problems) == before


def read_test_table(text):
    """Simple table: nine CRLF lines of nine numbers, bottom row last. Returns (81 values, problems)."""
    problems = []
    if "\n" in text.replace("\r\n", ""):
        problems.append("line feed without carriage return")
    lines = [l for l in text.split("\r\n")]
    if lines and lines[-1] == "":
        lines = lines[:-1]
    if len(lines) != 9:
        problems.append("%d lines, expected 9" % len(lines))
    values = []
    for line in reversed(lines):
        nums = [p for p in line.split(",") if p != ""]
        if len(nums) != 9:
            problems.append("line '%s' has %d numbers, expected 9" % (line, len(nums)))
        try:
            values += [int(x) for x in nums]
        except ValueError:
            problems.append("line '%s' holds a value that is not a whole number" % line)
    return values, problems

def format_test_table(values):
    lines = [",".join(str(values[r * 9 + c]) for c in range(9)) for r in range(8, -1, -1)]
    return "\r\n".join(lines) + "\r\n"
