#!/usr/bin/env bash
# Builds the game's font: one .ttf per weight that Raylib can load, holding
# only the glyphs the game needs.
#
#   scripts/make-font.sh            # rebuild content/Font/Ninefold-*.ttf
#
# Re-run it whenever a text in src/, content/ or tools/ gains a character,
# or after editing content/Font/charset.txt. The output is byte-for-byte the
# same for the same inputs and the same Debian font packages.
#
# Glyphs come from Noto Sans CJK SC (Chinese, Latin, digits, CJK and
# fullwidth punctuation) with DejaVu Sans filling what Noto lacks (for
# example U+272A ✪). Raylib cannot open .ttc collections and needs TrueType
# outlines to be safe, so the SC face is pulled out of the collection,
# subset, converted from CFF to quadratic glyf outlines and merged with a
# DejaVu subset scaled to the same 1000-unit em.
set -euo pipefail

repo="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="$repo/content/Font"

# Debian's fontTools: pip's copy may be missing or a different version, and
# the output is only reproducible against one known build.
py=/usr/bin/python3
noto_dir=/usr/share/fonts/opentype/noto
dejavu_dir=/usr/share/fonts/truetype/dejavu

need=()
[[ -f $noto_dir/NotoSansCJK-Regular.ttc ]] || need+=(fonts-noto-cjk)
[[ -f $dejavu_dir/DejaVuSans.ttf ]] || need+=(fonts-dejavu-core)
{ [[ -x $py ]] && $py -c 'import fontTools.subset, fontTools.merge' 2>/dev/null; } || need+=(python3-fonttools)
if ((${#need[@]})); then
    echo "make-font: installing ${need[*]}" >&2
    sudo=""
    [[ $(id -u) -eq 0 ]] || sudo=sudo
    $sudo apt-get update -qq
    # Without --no-install-recommends python3-fonttools pulls in 400+ MB.
    DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${need[@]}" >&2
fi

# fontTools stamps head.modified with this instead of the wall clock.
export SOURCE_DATE_EPOCH="${SOURCE_DATE_EPOCH:-1704067200}"

mkdir -p "$out"
exec "$py" - "$repo" "$out" "$noto_dir" "$dejavu_dir" <<'PY'
import os
import re
import sys
import tempfile
import unicodedata

from fontTools import subset
from fontTools.merge import Merger
from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.ttLib import TTCollection, TTFont, newTable
from fontTools.ttLib.scaleUpem import scale_upem

repo, out, noto_dir, dejavu_dir = sys.argv[1:5]
UPEM = 1000

# ---------------------------------------------------------------- code points

def span(a, b):
    return set(range(a, b + 1))

wanted = set()
wanted |= span(0x20, 0x7E)        # printable ASCII
wanted |= span(0xA0, 0xFF)        # Latin-1 supplement
wanted |= span(0x2000, 0x206F)    # general punctuation (… • ‰ ‹ › “ ” …)
wanted |= span(0x2190, 0x21FF)    # arrows
wanted |= span(0x2460, 0x2473)    # ① - ⑳
wanted |= span(0x3000, 0x303F)    # CJK punctuation: 。、「」《》【】 and the ideographic space
wanted |= span(0xFF01, 0xFF5E)    # fullwidth forms: ！（），：？～ and fullwidth digits/letters
wanted |= {ord(c) for c in "★☆✪ω×÷…·•"}
wanted.add(0xFFFD)                # shown for bytes that failed to decode

# Letters, marks and symbols count; control, format (BOM, zero-width joiner),
# surrogate, private-use and unassigned code points have nothing to draw.
SKIP_CATEGORIES = {"Cc", "Cf", "Cs", "Co", "Cn", "Zl", "Zp"}

def drawable(ch):
    return ord(ch) > 0x7F and unicodedata.category(ch) not in SKIP_CATEGORIES

found_in = {}  # code point -> first file that uses it, for the report

def take(text, where):
    for ch in text:
        if drawable(ch):
            found_in.setdefault(ord(ch), where)

charset = os.path.join(out, "charset.txt")
if os.path.exists(charset):
    with open(charset, encoding="utf-8") as f:
        for n, line in enumerate(f, 1):
            if not line.startswith("#"):
                take(line, f"content/Font/charset.txt:{n}")

SCAN_EXT = {".cs", ".json", ".txt", ".csv"}
SKIP_DIRS = {"bin", "obj", "node_modules"}
for top in ("src", "content", "tools"):
    root = os.path.join(repo, top)
    for d, dirs, files in os.walk(root):
        dirs[:] = sorted(x for x in dirs if x not in SKIP_DIRS and not x.startswith("."))
        for name in sorted(files):
            ext = os.path.splitext(name)[1].lower()
            if ext in SCAN_EXT or (ext == ".md" and top == "content"):
                path = os.path.join(d, name)
                with open(path, encoding="utf-8", errors="ignore") as f:
                    take(f.read(), os.path.relpath(path, repo))

wanted |= set(found_in)
# Zero-width and bidi controls in the general punctuation block have no
# outline; leave them out so every listed code point draws something.
wanted = {cp for cp in wanted if cp < 0x80 or drawable(chr(cp))}

# ---------------------------------------------------------------- sources

def noto_sc(weight):
    path = os.path.join(noto_dir, f"NotoSansCJK-{weight}.ttc")
    if not os.path.exists(path):
        return None
    fonts = TTCollection(path).fonts
    # The collection's order is JP, KR, SC, TC, HK, then the Mono faces; pick
    # SC by name in case a later package reorders it.
    for font in fonts:
        if font["name"].getDebugName(1).startswith("Noto Sans CJK SC"):
            return path, font
    return path, fonts[2]

def dejavu(weight):
    path = os.path.join(dejavu_dir, "DejaVuSans.ttf" if weight == "Regular" else "DejaVuSans-Bold.ttf")
    return (path, TTFont(path)) if os.path.exists(path) else None

def subset_font(font, unicodes):
    opts = subset.Options()
    opts.layout_features = []     # Raylib shapes nothing: no kerning, no ligatures
    opts.hinting = False          # Raylib rasterises unhinted anyway
    opts.name_IDs = []            # our own names are written below
    opts.name_languages = []
    opts.notdef_outline = True    # a visible box for anything still missing
    opts.glyph_names = False
    opts.drop_tables += ["BASE", "GDEF", "GPOS", "GSUB", "VORG", "vhea", "vmtx",
                         "MATH", "kern", "gasp", "FFTM", "DSIG"]
    s = subset.Subsetter(opts)
    s.populate(unicodes=sorted(unicodes))
    s.subset(font)
    return font

def drop_uvs(font):
    # Variation-selector subtables (format 14) mean nothing to Raylib and the
    # merger would drop them noisily.
    font["cmap"].tables = [t for t in font["cmap"].tables if t.format != 14]

def cff_to_glyf(font):
    """Replaces CFF outlines with quadratic TrueType ones (max error 1 unit of 1000)."""
    order = font.getGlyphOrder()
    glyph_set = font.getGlyphSet()
    glyf = newTable("glyf")
    glyf.glyphOrder = order
    glyf.glyphs = {}
    for name in order:
        pen = TTGlyphPen(glyph_set)
        glyph_set[name].draw(Cu2QuPen(pen, 1.0, reverse_direction=True))
        glyf[name] = pen.glyph()
    font["loca"] = newTable("loca")
    font["glyf"] = glyf
    maxp = newTable("maxp")
    maxp.tableVersion = 0x00010000
    for field in ("maxZones", "maxTwilightPoints", "maxStorage", "maxFunctionDefs",
                  "maxInstructionDefs", "maxStackElements", "maxSizeOfInstructions",
                  "maxComponentElements"):
        setattr(maxp, field, 0)
    maxp.maxZones = 1
    maxp.numGlyphs = len(order)
    font["maxp"] = maxp
    del font["CFF "]
    font["head"].glyphDataFormat = 0
    font.sfntVersion = "\x00\x01\x00\x00"
    post = font["post"]
    post.formatType = 2.0
    post.extraNames = []
    post.mapping = {}
    post.glyphOrder = None

def best_cmap(font):
    return font.getBestCmap() or {}

def set_names(font, weight, notices, versions):
    name = font["name"]
    name.names = []
    family = "Ninefold"
    entries = {
        0: "\n".join(notices),
        1: family,
        2: weight,
        3: f"{family}-{weight};{versions}",
        4: f"{family} {weight}" if weight != "Regular" else family,
        5: f"Version 1.000; {versions}",
        6: f"{family}-{weight}",
        13: "Noto Sans CJK glyphs: SIL Open Font License 1.1. DejaVu glyphs: Bitstream Vera / Arev licence "
            "(DejaVu changes public domain). See LICENSE-NotoSansCJK.txt and LICENSE-DejaVu.txt.",
    }
    for nid, text in entries.items():
        name.setName(text, nid, 3, 1, 0x409)

# ---------------------------------------------------------------- build one face

def build(weight):
    noto = noto_sc(weight)
    dv = dejavu(weight)
    if noto is None or dv is None:
        print(f"make-font: no {weight} face of Noto Sans CJK or DejaVu Sans installed; skipping {weight}", file=sys.stderr)
        return None
    noto_path, cjk = noto
    dv_path, dj = dv
    notices = [cjk["name"].getDebugName(0).strip(), dj["name"].getDebugName(0).strip()]
    versions = f"Noto Sans CJK SC {cjk['name'].getDebugName(5).split(';')[0].replace('Version ', '')}" \
               f" + DejaVu Sans {dj['name'].getDebugName(5).replace('Version ', '')}"

    # The ideographic em box of Noto: 880 above the baseline, 120 below.
    em_top, em_bottom = cjk["OS/2"].sTypoAscender, cjk["OS/2"].sTypoDescender
    cjk_map, dj_map = best_cmap(cjk), best_cmap(dj)
    from_cjk = wanted & set(cjk_map)
    # Noto first: its Latin and digits match the Chinese in weight and height.
    from_dj = (wanted - from_cjk) & set(dj_map)
    missing = wanted - from_cjk - from_dj

    subset_font(cjk, from_cjk)
    drop_uvs(cjk)
    cff_to_glyf(cjk)
    subset_font(dj, from_dj | {0x20})  # a space keeps the subset a valid font
    scale_upem(dj, UPEM)
    for tag in ("cvt ", "fpgm", "prep"):
        if tag in dj:
            del dj[tag]

    with tempfile.TemporaryDirectory() as tmp:
        a, b = os.path.join(tmp, "a.ttf"), os.path.join(tmp, "b.ttf")
        cjk.save(a)
        dj.save(b)
        merged = Merger().merge([a, b])

    # Raylib scales glyphs so that hhea ascent - descent equals the requested
    # size (and warns about any glyph taller than that). Noto's own 1160/-288
    # would make a 32 px request draw 22 px ideographs. Instead the line box
    # is the ideographic em top (880) down to the lowest ASCII glyph (| and
    # the g/j/y descenders, about -280): every ASCII glyph and every
    # ideograph fits inside the requested size, and an ideograph is about
    # 0.86 of it. The merger took the extremes of both fonts; set them here.
    glyf = merged["glyf"]
    merged_cmap = best_cmap(merged)
    ascii_boxes = [glyf[merged_cmap[cp]] for cp in range(0x21, 0x7F) if cp in merged_cmap]
    ascii_boxes = [g for g in ascii_boxes if g.numberOfContours]
    line_top = max([em_top] + [g.yMax for g in ascii_boxes])
    line_bottom = min([em_bottom] + [g.yMin for g in ascii_boxes])
    os2 = merged["OS/2"]
    hhea = merged["hhea"]
    hhea.ascent, hhea.descent, hhea.lineGap = line_top, line_bottom, 0
    os2.sTypoAscender, os2.sTypoDescender, os2.sTypoLineGap = line_top, line_bottom, 0
    if weight == "Bold":
        os2.usWeightClass = 700
        os2.fsSelection = (os2.fsSelection | 0x20) & ~0x41   # BOLD, not REGULAR/ITALIC
        merged["head"].macStyle |= 0x01
    else:
        os2.usWeightClass = 400
        os2.fsSelection = (os2.fsSelection | 0x40) & ~0x21
    set_names(merged, weight, notices, versions)
    merged["post"].formatType = 3.0   # glyph names are not needed at run time

    ttf = os.path.join(out, f"Ninefold-{weight}.ttf")
    merged.save(ttf)

    cmap = best_cmap(TTFont(ttf))
    with open(os.path.join(out, f"Ninefold-{weight}.codepoints.txt"), "w", encoding="ascii", newline="\n") as f:
        for cp in sorted(cmap):
            f.write(f"{cp:04X}\n")

    print(f"make-font: {os.path.relpath(ttf, repo)}: {len(cmap)} code points, "
          f"{len(merged.getGlyphOrder())} glyphs ({len(from_cjk)} Noto, {len(from_dj)} DejaVu), "
          f"{os.path.getsize(ttf)} bytes", file=sys.stderr)
    used_missing = sorted(cp for cp in missing if cp in found_in)
    for cp in used_missing:
        print(f"make-font: warning: U+{cp:04X} {chr(cp)} ({found_in[cp]}) is in neither font; "
              f"it will draw as a box", file=sys.stderr)
    return noto_path, dv_path, dj

faces = [build("Regular"), build("Bold")]
if faces[0] is None:
    sys.exit("make-font: the Regular face is required")

# ---------------------------------------------------------------- licences

def debian_licence(package, stanza):
    """The licence text from a Debian copyright file, un-indented."""
    path = f"/usr/share/doc/{package}/copyright"
    with open(path, encoding="utf-8") as f:
        text = f.read()
    m = re.search(rf"^License: {re.escape(stanza)}\n((?: .*\n?)+)", text, re.M)
    if not m:
        sys.exit(f"make-font: no 'License: {stanza}' text in {path}")
    lines = [l[1:] for l in m.group(1).splitlines()]
    return "\n".join("" if l == "." else l for l in lines).rstrip() + "\n"

noto_notice = TTCollection(os.path.join(noto_dir, "NotoSansCJK-Regular.ttc")).fonts[2]["name"].getDebugName(0)
with open(os.path.join(out, "LICENSE-NotoSansCJK.txt"), "w", encoding="utf-8", newline="\n") as f:
    f.write("Noto Sans CJK SC (Regular and Bold), subset and merged into Ninefold-*.ttf.\n\n")
    f.write("Copyright 2014-2021 Adobe (http://www.adobe.com/), with Reserved Font Name 'Source'.\n")
    f.write(f"Font's own notice: {noto_notice}\n")
    f.write("Noto is a trademark of Google Inc.\n\n")
    f.write("This Font Software is licensed under the SIL Open Font License, Version 1.1.\n")
    f.write("This license is copied below, and is also available with a FAQ at:\n")
    f.write("https://openfontlicense.org\n\n")
    f.write(debian_licence("fonts-noto-cjk", "SIL-1.1"))

# DejaVu carries its complete licence in the name table (ID 13) of each face.
dj = TTFont(os.path.join(dejavu_dir, "DejaVuSans.ttf"))
with open(os.path.join(out, "LICENSE-DejaVu.txt"), "w", encoding="utf-8", newline="\n") as f:
    f.write("DejaVu Sans (Book and Bold), subset and merged into Ninefold-*.ttf.\n\n")
    f.write(dj["name"].getDebugName(0).strip() + "\n\n")
    f.write("\n".join(l.rstrip() for l in dj["name"].getDebugName(13).splitlines()).strip() + "\n")
PY
