#!/usr/bin/python3
"""Build KestruneSans.otf: the Simplified Chinese face of Noto Sans CJK,
cut down to GB2312 (all 6,763 hanzi and its symbols), ASCII and the
Chinese and full-width punctuation the interface uses.

raylib cannot read .ttc collections, so the one face is taken out first.
The family is renamed so the result never poses as the upstream font.
"""
import sys
from fontTools.ttLib import TTCollection
from fontTools import subset

SOURCE = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
FACE = 2  # Noto Sans CJK SC inside the collection
FAMILY = "Kestrune Sans"
PS_NAME = "KestruneSans-Regular"


def gb2312_chars():
    """Every character GB2312 encodes, found by decoding each byte pair."""
    chars = set()
    for lead in range(0xA1, 0xF8):
        for trail in range(0xA1, 0xFF):
            try:
                chars.add(bytes((lead, trail)).decode("gb2312"))
            except UnicodeDecodeError:
                pass
    return chars


def charset():
    chars = gb2312_chars()
    hanzi = [c for c in chars if 0x4E00 <= ord(c) <= 0x9FFF]
    if len(hanzi) != 6763:
        sys.exit(f"expected 6763 GB2312 hanzi, decoded {len(hanzi)}")
    chars.update(chr(c) for c in range(0x20, 0x7F))        # ASCII
    chars.update(chr(c) for c in range(0x3000, 0x3040))    # CJK punctuation
    chars.update(chr(c) for c in range(0xFF01, 0xFF5F))    # full-width forms
    chars.update(chr(c) for c in range(0x2010, 0x2028))    # dashes, quotes, ellipsis
    chars.update("·×÷±°%‰←↑→↓√∞≤≥≠−★☆●○◆◇■□▲△※€￥")
    return chars


def main(out_path):
    face = TTCollection(SOURCE).fonts[FACE]
    face.recalcTimestamp = False  # same input, same bytes
    if "CJK SC" not in face["name"].getDebugName(4):
        sys.exit(f"face {FACE} of {SOURCE} is not the Simplified Chinese one")
    chars = charset()
    options = subset.Options()
    options.layout_features = ["*"]
    options.name_IDs = ["*"]
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.hinting = False
    sub = subset.Subsetter(options)
    sub.populate(unicodes=sorted(ord(c) for c in chars))
    sub.subset(face)

    cmap = face.getBestCmap()
    missing = [c for c in chars if ord(c) not in cmap and not c.isspace()]
    if missing:
        print("note: not in the source face: "
              + " ".join(f"U+{ord(c):04X}" for c in sorted(missing)), file=sys.stderr)

    name = face["name"]
    for rec in list(name.names):
        if rec.nameID in (1, 16):
            name.setName(FAMILY, rec.nameID, rec.platformID, rec.platEncID, rec.langID)
        elif rec.nameID in (3, 4):
            name.setName(FAMILY + " Regular", rec.nameID, rec.platformID, rec.platEncID, rec.langID)
        elif rec.nameID == 6:
            name.setName(PS_NAME, rec.nameID, rec.platformID, rec.platEncID, rec.langID)
    if "CFF " in face:
        cff = face["CFF "].cff
        cff.fontNames = [PS_NAME]
        top = cff.topDictIndex[0]
        top.FullName = FAMILY + " Regular"
        top.FamilyName = FAMILY
    face.save(out_path)
    print(f"{out_path}: {len(cmap)} characters")


if __name__ == "__main__":
    main(sys.argv[1] if len(sys.argv) > 1 else "KestruneSans.otf")
