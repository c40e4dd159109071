#!/usr/bin/python3
"""Builds the game's text font, src/Bonecrash.Content/Assets/Fonts/Bonecrash-Text.ttf.

    /usr/bin/python3 tools/make_font.py

Run it again whenever a language table in Assets/Lang changes: the font carries
only the characters the game needs.

Sources (Debian packages; both SIL Open Font License 1.1):
  fonts-noto-core  /usr/share/fonts/truetype/noto/NotoSans-Bold.ttf
                   Latin, Latin-1, Latin Extended-A, Cyrillic, punctuation
  fonts-noto-cjk   /usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc
                   kana, Hangul, Han ideographs, full-width forms, a few symbols
Needs python3-fonttools.

The CJK source has cubic (CFF) outlines, which the game's font loader cannot
read, so those glyphs are converted to quadratic TrueType outlines here. The
result is one TrueType font with 'glyf' outlines only, no hinting and no
layout tables (the game lays text out glyph by glyph).

Which CJK face a character comes from follows the language that uses it, so
each language sees its own letterforms where that matters: Hangul from the
Korean face, characters of the Japanese table from the Japanese face, the
remaining Chinese ones from the Simplified Chinese face.
"""
import glob
import json
import os
import sys

from fontTools import subset
from fontTools.pens.cu2quPen import Cu2QuPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.ttLib import TTCollection, TTFont, newTable

HERE = os.path.dirname(os.path.abspath(__file__))
ASSETS = os.path.normpath(os.path.join(HERE, "..", "src", "Bonecrash.Content", "Assets"))
LANG_DIR = os.path.join(ASSETS, "Lang")
FONT_DIR = os.path.join(ASSETS, "Fonts")
OUT = os.path.join(FONT_DIR, "Bonecrash-Text.ttf")

LATIN_SRC = "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf"
CJK_SRC = "/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc"
CJK_COPYRIGHT = "/usr/share/doc/fonts-noto-cjk/copyright"
CJK_FACES = {"JP": "Noto Sans CJK JP", "KR": "Noto Sans CJK KR", "SC": "Noto Sans CJK SC"}

FAMILY = "Bonecrash Text"
STYLE = "Bold"
VERSION = "1.000"
SIZE_LIMIT = 3 * 1024 * 1024

# Always included, whether the tables use them or not.
RANGES = [
    (0x0020, 0x007E),  # printable ASCII
    (0x00A0, 0x00FF),  # Latin-1 supplement
    (0x0100, 0x017F),  # Latin Extended-A
    (0x0400, 0x045F),  # Cyrillic (Russian and the other common letters)
    (0x0460, 0x0482),  # historic Cyrillic letters
    (0x048A, 0x04FF),  # Cyrillic, the rest of the block (without the combining marks 0483-0489)
    (0x3041, 0x3096),  # hiragana
    (0x30A0, 0x30FF),  # katakana
]
SYMBOLS = "×•…★☆→←↑↓–—‘’“”„‹›€™✓" + "\u3000、。「」・ー！（），：；？～"


def table_codepoints():
    """Every character of every language table, with the languages that use it."""
    used = {}
    paths = sorted(glob.glob(os.path.join(LANG_DIR, "*.json")))
    if not paths:
        sys.exit(f"no language tables in {LANG_DIR}")
    for path in paths:
        code = os.path.splitext(os.path.basename(path))[0]
        with open(path, encoding="utf-8") as f:
            table = json.load(f)
        for text in table:
            for ch in text:
                if ord(ch) >= 0x20:
                    used.setdefault(ord(ch), set()).add(code)
    # The keyed texts of Lang/extra/xx.json (the desktop edition's own notices) need their characters too.
    for path in sorted(glob.glob(os.path.join(LANG_DIR, "extra", "*.json"))):
        code = os.path.splitext(os.path.basename(path))[0]
        with open(path, encoding="utf-8") as f:
            extra = json.load(f)
        for text in extra.values():
            for ch in text:
                if ord(ch) >= 0x20:
                    used.setdefault(ord(ch), set()).add(code)
    return used


def is_cjk_block(cp):
    return (0x1100 <= cp <= 0x11FF or 0x2E80 <= cp <= 0x9FFF or 0xA960 <= cp <= 0xA97F
            or 0xAC00 <= cp <= 0xD7FF or 0xF900 <= cp <= 0xFAFF or 0xFE30 <= cp <= 0xFE4F
            or 0xFF00 <= cp <= 0xFFEF)


def face_order(cp, langs):
    if 0xAC00 <= cp <= 0xD7AF or 0x1100 <= cp <= 0x11FF or 0x3130 <= cp <= 0x318F:
        return ["KR", "JP", "SC"]
    if "ja" in langs:
        return ["JP", "SC", "KR"]
    if "zh" in langs:
        return ["SC", "JP", "KR"]
    if "ko" in langs:
        return ["KR", "JP", "SC"]
    return ["JP", "SC", "KR"]


def load_cjk_faces():
    coll = TTCollection(CJK_SRC)
    faces = {}
    for font in coll.fonts:
        family = font["name"].getDebugName(1)
        for key, name in CJK_FACES.items():
            if family == name:
                faces[key] = font
    missing = set(CJK_FACES) - set(faces)
    if missing:
        sys.exit(f"{CJK_SRC} lacks the faces {sorted(missing)}")
    return faces


def convert_glyph(face, glyph_name):
    """A CFF glyph as a TrueType glyph (quadratic, clockwise outer contours)."""
    glyph_set = face.getGlyphSet()
    tt_pen = TTGlyphPen(None)
    glyph_set[glyph_name].draw(Cu2QuPen(tt_pen, max_err=1.0, reverse_direction=True))
    advance = face["hmtx"][glyph_name][0]
    return tt_pen.glyph(), advance


def subset_latin(codepoints):
    font = TTFont(LATIN_SRC)
    opts = subset.Options()
    opts.hinting = False
    opts.layout_features = []
    opts.drop_tables += ["GSUB", "GPOS", "GDEF", "kern", "DSIG", "gasp", "vhea", "vmtx"]
    opts.notdef_outline = True
    opts.name_IDs = ["*"]
    opts.glyph_names = False
    sub = subset.Subsetter(opts)
    sub.populate(unicodes=codepoints)
    sub.subset(font)
    return font


def set_names(font, copyrights):
    name = newTable("name")
    name.names = []
    entries = {
        0: "; ".join(copyrights),
        1: FAMILY,
        2: STYLE,
        3: f"{VERSION};BONECRASH;BonecrashText-{STYLE}",
        4: f"{FAMILY} {STYLE}",
        5: f"Version {VERSION}",
        6: f"BonecrashText-{STYLE}",
        10: "Subset of Noto Sans Bold and Noto Sans CJK Bold (JP, KR, SC) made for the game Bonecrash.",
        13: "This Font Software is licensed under the SIL Open Font License, Version 1.1. "
            "This Font Software is distributed on an \"AS IS\" BASIS, WITHOUT WARRANTIES OR "
            "CONDITIONS OF ANY KIND, either express or implied. See the SIL Open Font License "
            "for the specific language, permissions and limitations governing your use of this "
            "Font Software.",
        14: "https://openfontlicense.org",
    }
    for name_id, text in entries.items():
        name.setName(text, name_id, 3, 1, 0x409)
        name.setName(text, name_id, 1, 0, 0)
    font["name"] = name


def build():
    used = table_codepoints()
    wanted = set(used)
    for lo, hi in RANGES:
        wanted.update(range(lo, hi + 1))
    wanted.update(ord(c) for c in SYMBOLS)

    latin_cmap = TTFont(LATIN_SRC).getBestCmap()
    faces = load_cjk_faces()
    face_cmaps = {k: f.getBestCmap() for k, f in faces.items()}

    from_latin, from_cjk, missing = set(), {}, set()
    for cp in sorted(wanted):
        if cp in latin_cmap and not is_cjk_block(cp):
            from_latin.add(cp)
            continue
        for key in face_order(cp, used.get(cp, set())):
            if cp in face_cmaps[key]:
                from_cjk[cp] = key
                break
        else:
            if cp in latin_cmap:
                from_latin.add(cp)
            else:
                missing.add(cp)

    needed_missing = sorted(cp for cp in missing if cp in used)
    if needed_missing:
        sys.exit("no source font has: " + " ".join(f"U+{cp:04X} {chr(cp)!r}" for cp in needed_missing))

    font = subset_latin(from_latin)
    glyf, hmtx = font["glyf"], font["hmtx"]
    order = list(font.getGlyphOrder())
    added = {}
    for cp, key in sorted(from_cjk.items()):
        face = faces[key]
        src_name = face_cmaps[key][cp]
        new_name = f"cjk{key}_{src_name}"
        if new_name not in added:
            glyph, advance = convert_glyph(face, src_name)
            glyph.recalcBounds(glyf)
            lsb = glyph.xMin if glyph.numberOfContours else 0
            order.append(new_name)
            glyf.glyphs[new_name] = glyph
            hmtx.metrics[new_name] = (advance, lsb)
            added[new_name] = True
        for table in font["cmap"].tables:
            if table.isUnicode():
                table.cmap[cp] = new_name
    font.setGlyphOrder(order)
    glyf.glyphOrder = order

    # Plain format 4 (BMP) and a Windows Unicode entry, which every loader reads.
    font["cmap"].tables = [t for t in font["cmap"].tables if t.format == 4]
    if not any(t.platformID == 3 and t.platEncID == 1 for t in font["cmap"].tables):
        sys.exit("no Windows Unicode cmap in the Latin source")

    post = font["post"]
    post.formatType = 3.0
    for attr in ("extraNames", "mapping"):
        if hasattr(post, attr):
            delattr(post, attr)

    os2 = font["OS/2"]
    os2.recalcUnicodeRanges(font)
    if hasattr(os2, "recalcCodePageRanges"):
        os2.recalcCodePageRanges(font)
    os2.recalcAvgCharWidth(font)

    copyrights = [TTFont(LATIN_SRC)["name"].getDebugName(0),
                  faces["JP"]["name"].getDebugName(0)]
    set_names(font, copyrights)

    # Fixed dates so that a rebuild from the same tables gives the same file.
    head = font["head"]
    head.created = head.modified = 3850000000  # 2021-12-31, seconds since 1904
    font.recalcTimestamp = False
    os.makedirs(FONT_DIR, exist_ok=True)
    font.save(OUT)
    skipped = sorted(missing)
    return used, from_latin, from_cjk, skipped, copyrights


def verify(used):
    font = TTFont(OUT)
    assert font.sfntVersion == "\x00\x01\x00\x00", "not a TrueType font"
    assert "glyf" in font and "CFF " not in font and "CFF2" not in font, "outlines are not glyf"
    cmap = font.getBestCmap()
    glyf = font["glyf"]
    blanks = {0x20, 0xA0, 0x3000}
    for cp in sorted(used):
        assert cp in cmap, f"U+{cp:04X} {chr(cp)!r} used by {sorted(used[cp])} is not in the font"
        g = glyf[cmap[cp]]
        assert font["hmtx"][cmap[cp]][0] > 0, f"U+{cp:04X} {chr(cp)!r} has no advance width"
        if cp not in blanks:
            assert g.numberOfContours != 0, f"U+{cp:04X} {chr(cp)!r} has an empty outline"
    size = os.path.getsize(OUT)
    assert size < SIZE_LIMIT, f"font is {size} bytes, over {SIZE_LIMIT}"
    return len(cmap), len(font.getGlyphOrder()), size


def write_licence(copyrights):
    """The OFL text (taken from the Debian copyright file of the CJK source)."""
    with open(CJK_COPYRIGHT, encoding="utf-8") as f:
        paragraphs = f.read().split("\n\n")
    body = None
    for para in paragraphs:
        lines = para.split("\n")
        if lines[0].strip() == "License: SIL-1.1" and len(lines) > 10:
            body = [ln[1:] if ln.startswith(" ") else ln for ln in lines[1:]]
            body = ["" if ln == "." else ln for ln in body]
            break
    if body is None:
        sys.exit(f"no OFL text found in {CJK_COPYRIGHT}")
    head = [
        f"{FAMILY} ({os.path.basename(OUT)}) is a modified version (subset, outlines converted",
        "to TrueType, glyphs merged) of these fonts, and is released under the same licence:",
        "",
        f"  Noto Sans Bold: {copyrights[0]}",
        f"  Noto Sans CJK Bold: {copyrights[1]}",
        "  Noto is a trademark of Google Inc.",
        "",
        "The modified font uses none of the original font names.",
        "",
    ]
    with open(os.path.join(FONT_DIR, "LICENSE-OFL.txt"), "w", encoding="utf-8", newline="\n") as f:
        f.write("\n".join(head + body).rstrip() + "\n")


def main():
    for path in (LATIN_SRC, CJK_SRC, CJK_COPYRIGHT):
        if not os.path.exists(path):
            sys.exit(f"missing {path}: apt-get install -y fonts-noto-core fonts-noto-cjk python3-fonttools")
    used, from_latin, from_cjk, skipped, copyrights = build()
    write_licence(copyrights)
    mapped, glyphs, size = verify(used)
    by_face = {}
    for key in from_cjk.values():
        by_face[key] = by_face.get(key, 0) + 1
    print(f"{OUT}: {size} bytes, {mapped} characters, {glyphs} glyphs")
    print(f"  Latin/Cyrillic source: {len(from_latin)} characters; CJK faces: {by_face}")
    print(f"  every one of the {len(used)} characters used by the language tables is present")
    if skipped:
        print("  not in either source (skipped, unused by the tables): "
              + " ".join(f"U+{cp:04X}" for cp in skipped))


if __name__ == "__main__":
    main()
