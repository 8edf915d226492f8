#!/usr/bin/env python3
"""Self-test of the level tools: builds the shipped files into a temporary folder, checks
them clean, then breaks copies in known ways and makes sure check.py names each fault."""

import os
import shutil
import subprocess
import sys
import tempfile

import ninefold_levels as nl

HERE = os.path.dirname(os.path.abspath(__file__))


def run(args):
    p = subprocess.run([sys.executable] + args, capture_output=True, text=True)
    return p.returncode, p.stdout + p.stderr


def mutate(src, dst, level_no, fn):
    with open(os.path.join(src, "LevelConfig.csv"), encoding="utf-8", newline="") as f:
        lines = f.read().split("\r\n")
    cells = nl.resolve_csv(lines[1 + level_no])
    fn(cells)
    for k in range(7, 16):
        cells[k] = '"' + cells[k] + '"'
    lines[1 + level_no] = ",".join(cells)
    with open(os.path.join(dst, "LevelConfig.csv"), "w", encoding="utf-8", newline="") as f:
        f.write("\r\n".join(lines))


def set_slot(cells, i, slot, value):
    r, c = divmod(i, 9)
    nums = cells[7 + r].split(",")
    nums[14 * c + slot] = str(value)
    cells[7 + r] = ",".join(nums)


CASES = [
    ("lane cycle", lambda c: (set_slot(c, 0, 4, 1), set_slot(c, 9, 4, 0)), "cycle"),
    ("stray gold", lambda c: set_slot(c, 40, 1, 419), "not part of a complete 2x2"),
    ("short row", lambda c: c.__setitem__(9, c[9].rsplit(",", 1)[0]), "125 numbers"),
    ("unknown goal", lambda c: (c.__setitem__(5, "30"), c.__setitem__(6, "3")), "not a goal"),
    ("missing colour", lambda c: (c.__setitem__(4, "10;10"), c.__setitem__(5, "4"), c.__setitem__(6, "5")), "never produce"),
    ("thresholds", lambda c: c.__setitem__(3, "300;200;100"), "ascending"),
    ("too many boxes", lambda c: (c.__setitem__(5, "400"), c.__setitem__(6, "99")), "hit points"),
    ("bad code", lambda c: set_slot(c, 3, 0, 7), "not in the vocabulary"),
    ("cups from gold", lambda c: (c.__setitem__(5, "447"), c.__setitem__(6, "1"),
                                   [set_slot(c, i, 1, 419) or set_slot(c, i, 2, 2) for i in (30, 31, 39, 40)]), "gold cup(s)"),
]


def main():
    tmp = tempfile.mkdtemp()
    try:
        good = os.path.join(tmp, "good")
        rc, out = run([os.path.join(HERE, "build.py"), "--out", good])
        assert rc == 0, out
        rc, out = run([os.path.join(HERE, "check.py"), "--dir", good])
        assert rc == 0, out
        failures = 0
        for name, fn, expect in CASES:
            bad = os.path.join(tmp, name.replace(" ", "_"))
            shutil.copytree(good, bad)
            mutate(good, bad, 5, fn)
            rc, out = run([os.path.join(HERE, "check.py"), "--dir", bad])
            ok = rc != 0 and expect in out
            failures += not ok
            print("%-16s %s" % (name, "caught" if ok else "MISSED\n" + out))
        return 1 if failures else 0
    finally:
        shutil.rmtree(tmp)


if __name__ == "__main__":
    sys.exit(main())
