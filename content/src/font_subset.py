"""Builds the content font from a Latin and a CJK TrueType font, keeping only the characters in use.

Usage: font_subset.py ROOT LATIN.ttf CJK.ttf OUT.ttf
       font_subset.py --list ROOT    (prints the used non-ASCII characters as hex codes)

Characters kept: printable ASCII; every non-ASCII character of the text files under ROOT/content
and of the string literals in ROOT/src/**/*.cs and ROOT/samples/**/*.cs; and, because notices and
messages from servers are not known at build time, the 3755 common hanzi (GB 2312 level 1) with
CJK punctuation and full-width forms.
"""

import os
import re
import sys

FAMILY = "Korvo Font1"

CS_TOKEN = re.compile(
    r"""
      (?P<comment>//[^\n]*|/\*.*?\*/)
    | (?P<raw>\$*(?P<q>"{3,}).*?(?P=q))
    | (?P<verbatim>(?:\$@|@\$|@)"(?:[^"]|"")*")
    | (?P<regular>\$?"(?:[^"\\\n]|\\.)*")
    | (?P<char>'(?:[^'\\\n]|\\.)+')
    """,
    re.S | re.X,
)
ESCAPE = re.compile(r"\\(?:u([0-9a-fA-F]{4})|U([0-9a-fA-F]{8})|x([0-9a-fA-F]{1,4}))")


def literal_chars(source):
    """Characters inside the string and char literals of C# source, escapes decoded."""
    found = set()
    for m in CS_TOKEN.finditer(source):
        if m.group("comment"):
            continue
        text = m.group(0)
        found.update(text)
        if m.group("regular") or m.group("char"):
            for e in ESCAPE.finditer(text):
                found.add(chr(int(next(g for g in e.groups() if g), 16)))
    return found


def text_files(folder, skip):
    for dirpath, dirnames, filenames in os.walk(folder):
        dirnames[:] = sorted(d for d in dirnames if os.path.join(dirpath, d) not in skip and d not in ("bin", "obj"))
        for name in sorted(filenames):
            path = os.path.join(dirpath, name)
            try:
                with open(path, encoding="utf-8") as f:
                    text = f.read()
            except (UnicodeDecodeError, OSError):
                continue  # images, fonts and other binaries
            if "\0" not in text:
                yield path, text


def used_chars(root):
    chars = set()
    content = os.path.join(root, "content")
    for _, text in text_files(content, {os.path.join(content, "fonts")}):
        chars.update(text)
    for top in ("src", "samples"):
        for path, text in text_files(os.path.join(root, top), set()):
            if path.endswith(".cs"):
                chars.update(literal_chars(text))
    return {ord(c) for c in chars if ord(c) > 0x7E}


def common_chinese():
    codes = set(range(0x3000, 0x3040)) | set(range(0xFF01, 0xFF5F))
    for hi in range(0xB0, 0xD8):
        for lo in range(0xA1, 0xFF):
            try:
                codes.add(ord(bytes([hi, lo]).decode("gb2312")))
            except UnicodeDecodeError:
                pass  # the unassigned tail of row 55
    return codes


def cut(path, codes):
    from fontTools import subset
    from fontTools.ttLib import TTFont

    options = subset.Options()
    options.layout_features = []
    options.hinting = False
    options.drop_tables += ["GSUB", "GPOS", "GDEF", "vhea", "vmtx", "DSIG", "gasp"]
    options.notdef_outline = True
    font = TTFont(path)
    subsetter = subset.Subsetter(options)
    subsetter.populate(unicodes=codes)
    subsetter.subset(font)
    return font


def main(root, latin_path, cjk_path, out_path):
    import tempfile

    from fontTools.merge import Merger
    from fontTools.ttLib import TTFont
    from fontTools.ttLib.scaleUpem import scale_upem

    used = used_chars(root)
    wanted = set(range(0x20, 0x7F)) | used | common_chinese()
    latin_cmap = TTFont(latin_path).getBestCmap()
    cjk_cmap = TTFont(cjk_path).getBestCmap()
    latin_codes = {c for c in wanted if c in latin_cmap}
    cjk_codes = {c for c in wanted - latin_codes if c in cjk_cmap}
    missing = sorted(used - latin_codes - cjk_codes)
    if missing:
        print("no glyph in either font for: " + " ".join(f"U+{c:04X}" for c in missing), file=sys.stderr)

    latin = cut(latin_path, latin_codes)
    cjk = cut(cjk_path, cjk_codes)
    scale_upem(cjk, latin["head"].unitsPerEm)

    with tempfile.TemporaryDirectory() as tmp:
        parts = []
        for name, font in (("latin", latin), ("cjk", cjk)):
            part = os.path.join(tmp, name + ".ttf")
            font.save(part)
            parts.append(part)
        merged = Merger().merge(parts)

    for record in merged["name"].names:
        if record.nameID in (1, 4, 16):
            record.string = FAMILY
        elif record.nameID == 6:
            record.string = FAMILY.replace(" ", "")
    merged.recalcTimestamp = False
    tmp_out = out_path + ".tmp"
    merged.save(tmp_out)
    os.replace(tmp_out, out_path)
    print(f"{out_path}: {len(latin_codes)} Latin and {len(cjk_codes)} CJK characters, {os.path.getsize(out_path)} bytes")


if __name__ == "__main__":
    if sys.argv[1:2] == ["--list"]:
        print("\n".join(f"{c:04X}" for c in sorted(used_chars(sys.argv[2]))))
    else:
        main(*sys.argv[1:5])
