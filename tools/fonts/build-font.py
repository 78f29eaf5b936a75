"""Builds the game's one UI font from two system fonts.

Latin, Latin-1, Latin Extended-A, general punctuation and most symbols come from DejaVu Sans; Chinese and
the CJK symbols and full-width forms come from Droid Sans Fallback; the few signs neither has (the cat and
the dog of the Special levels) come from Symbola, a monochrome outline font. All are subset to the characters
the game can show (every non-ASCII character in the game's texts and string literals, fixed Unicode blocks
and a list of common Chinese characters), brought to one units-per-em and merged into one TrueType file.

A character of the game's texts that no source has stops the build with a list of them, so a new text can't
ship boxes unnoticed.

Run through build-font.sh, which installs what this needs.
"""

import argparse
import os
import subprocess
import sys
import tempfile

from fontTools.merge import Merger
from fontTools.pens.areaPen import AreaPen
from fontTools.pens.recordingPen import RecordingPen
from fontTools.pens.ttGlyphPen import TTGlyphPen
from fontTools.ttLib import TTFont
from fontTools.ttLib.scaleUpem import scale_upem

FAMILY = "Tavren Sans"
POSTSCRIPT = "TavrenSans-Regular"

# Always kept, whatever the texts use today: a player name or a later text may need them.
BLOCKS = [
    (0x0020, 0x007E),  # printable ASCII
    (0x00A0, 0x00FF),  # Latin-1 supplement
    (0x0100, 0x017F),  # Latin Extended-A
    (0x2000, 0x206F),  # general punctuation
    (0x20A0, 0x20BF),  # currency symbols
    (0x2190, 0x2193),  # arrows the menus use
    (0x2460, 0x2473),  # circled numbers
    (0x25A0, 0x25CF),  # squares, triangles and circles of the geometric shapes
    (0x2605, 0x2606),  # stars
    (0x3000, 0x303F),  # CJK symbols and punctuation
    (0xFF00, 0xFFEF),  # half-width and full-width forms
]

TEXT_SUFFIXES = {".txt", ".json", ".yaml", ".yml", ".csv", ".md", ".xml", ".ini", ".tsv"}


def string_literals(source):
    """The characters inside the string and character literals of C# source; comments are skipped."""
    out = []
    i, n = 0, len(source)
    while i < n:
        c = source[i]
        if source.startswith("//", i):
            end = source.find("\n", i)
            i = n if end < 0 else end
        elif source.startswith("/*", i):
            end = source.find("*/", i + 2)
            i = n if end < 0 else end + 2
        elif source.startswith('"""', i):
            # Raw string: closed by as many quotes as opened it.
            run = 0
            while i + run < n and source[i + run] == '"':
                run += 1
            end = source.find('"' * run, i + run)
            end = n if end < 0 else end
            out.append(source[i + run:end])
            i = end + run
        elif c == '"' or (c in "@$" and i + 1 < n and source[i + 1] in '"@$'):
            verbatim = False
            while i < n and source[i] in "@$":
                verbatim |= source[i] == "@"
                i += 1
            if i >= n or source[i] != '"':
                continue
            i += 1
            start = i
            while i < n:
                if verbatim and source.startswith('""', i):
                    i += 2
                elif not verbatim and source[i] == "\\":
                    i += 2
                elif source[i] == '"' or (not verbatim and source[i] == "\n"):
                    break
                else:
                    i += 1
            out.append(decode_escapes(source[start:i]) if not verbatim else source[start:i])
            i += 1
        elif c == "'":
            end = i + 1
            while end < n and source[end] != "'" and source[end] != "\n":
                end += 2 if source[end] == "\\" else 1
            out.append(decode_escapes(source[i + 1:end]))
            i = end + 1
        else:
            i += 1
    return "".join(out)


def decode_escapes(text):
    """Resolves \\uXXXX and \\UXXXXXXXX escapes, so an escaped character is kept like a written one."""
    out = []
    i = 0
    while i < len(text):
        if text[i] == "\\" and i + 1 < len(text) and text[i + 1] in "uU":
            width = 4 if text[i + 1] == "u" else 8
            digits = text[i + 2:i + 2 + width]
            try:
                out.append(chr(int(digits, 16)))
                i += 2 + width
                continue
            except ValueError:
                pass
        out.append(text[i])
        i += 1
    # "\\uD83D\\uDC08" is one character written as its two UTF-16 halves: join them.
    return "".join(out).encode("utf-16-le", "surrogatepass").decode("utf-16-le", "replace")


def game_characters(root):
    """Every non-ASCII character of the game's content texts and of the string literals in src/, each with the
    files it was found in (for the error that names a character no font has). The second map holds what only
    the runtime's and tools' sources have (line-breaking tables and the like): kept when a source has it,
    but no text the game shows."""
    found = {}

    def note(text, path):
        where = os.path.relpath(path, root)
        for c in set(text):
            if ord(c) > 0x7E and c.isprintable():
                files = found.setdefault(ord(c), [])
                if len(files) < 3:
                    files.append(where)

    content = os.path.join(root, "content")
    for folder, dirs, files in os.walk(content):
        dirs[:] = sorted(d for d in dirs if d != "fonts")
        for name in sorted(files):
            if os.path.splitext(name)[1].lower() not in TEXT_SUFFIXES:
                continue
            path = os.path.join(folder, name)
            try:
                with open(path, encoding="utf-8-sig") as f:
                    note(f.read(), path)
            except UnicodeDecodeError as e:
                sys.exit(f"font: {os.path.relpath(path, root)} is not UTF-8 ({e}); its characters can't be checked")
    game = os.path.join(root, "src", "Tavren")
    for folder, dirs, files in os.walk(game):
        dirs[:] = sorted(d for d in dirs if d not in ("bin", "obj"))
        for name in sorted(files):
            if name.endswith(".cs"):
                path = os.path.join(folder, name)
                with open(path, encoding="utf-8-sig") as f:
                    note(string_literals(f.read()), path)
    shown = found
    found = {}
    for folder, dirs, files in os.walk(os.path.join(root, "src")):
        if os.path.abspath(folder) == os.path.abspath(game):
            dirs[:] = []
            continue
        dirs[:] = sorted(d for d in dirs if d not in ("bin", "obj") and os.path.join(folder, d) != game)
        for name in sorted(files):
            if name.endswith(".cs"):
                path = os.path.join(folder, name)
                with open(path, encoding="utf-8-sig") as f:
                    note(string_literals(f.read()), path)
    return shown, {cp: files for cp, files in found.items() if cp not in shown}


def common_hanzi(path):
    with open(path, encoding="utf-8") as f:
        return {ord(c) for line in f if not line.startswith("#") for c in line.strip()}


def subset(source, codepoints, output):
    with tempfile.NamedTemporaryFile("w", suffix=".txt", delete=False, encoding="utf-8") as f:
        f.write(",".join(f"U+{cp:04X}" for cp in sorted(codepoints)))
        unicodes = f.name
    try:
        subprocess.run([
            sys.executable, "-m", "fontTools.subset", source,
            f"--unicodes-file={unicodes}", f"--output-file={output}",
            # The runtime rasterises outlines itself: no hinting, no shaping tables, no vertical metrics.
            "--no-hinting", "--layout-features=", "--notdef-outline",
            "--drop-tables+=GSUB,GPOS,GDEF,kern,MATH,FFTM,vhea,vmtx,gasp,DSIG",
            "--name-IDs=0,1,2,3,4,5,6,13,14",
        ], check=True)
    finally:
        os.unlink(unicodes)


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--root", required=True)
    parser.add_argument("--latin", required=True)
    parser.add_argument("--cjk", required=True)
    parser.add_argument("--symbols", required=True)
    parser.add_argument("--hanzi", required=True)
    parser.add_argument("--out", required=True)
    args = parser.parse_args()

    wanted = set()
    for lo, hi in BLOCKS:
        wanted.update(range(lo, hi + 1))
    texts, others = game_characters(args.root)
    wanted |= set(texts) | set(others)
    wanted |= common_hanzi(args.hanzi)

    latin_map = TTFont(args.latin).getBestCmap()
    cjk_map = TTFont(args.cjk).getBestCmap()
    from_latin = {cp for cp in wanted if cp in latin_map}
    from_cjk = {cp for cp in wanted - from_latin if cp in cjk_map}
    # Symbola is large and drawn in another style: take from it only what the texts need and nothing else has.
    symbols_map = TTFont(args.symbols).getBestCmap()
    from_symbols = {cp for cp in set(texts) - from_latin - from_cjk if cp in symbols_map}
    missing = sorted(set(texts) - from_latin - from_cjk - from_symbols)
    if missing:
        for cp in missing:
            print(f"font: no source font has U+{cp:04X} {chr(cp)} ({', '.join(texts[cp])})", file=sys.stderr)
        print(f"font: {len(missing)} characters of the game's texts have no glyph; add a source font for them",
              file=sys.stderr)
        sys.exit(1)

    with tempfile.TemporaryDirectory() as tmp:
        latin_part = os.path.join(tmp, "latin.ttf")
        cjk_part = os.path.join(tmp, "cjk.ttf")
        symbols_part = os.path.join(tmp, "symbols.ttf")
        subset(args.latin, from_latin, latin_part)
        subset(args.cjk, from_cjk, cjk_part)
        parts = [latin_part, cjk_part]
        if from_symbols:
            subset(args.symbols, from_symbols, symbols_part)
            parts.append(symbols_part)

        # Merging needs one grid: bring the CJK outlines up to the Latin font's units per em.
        cjk = TTFont(cjk_part)
        upem = TTFont(latin_part)["head"].unitsPerEm
        if cjk["head"].unitsPerEm != upem:
            scale_upem(cjk, upem)
            cjk.save(cjk_part)

        if from_symbols:
            symbols = TTFont(symbols_part)
            fill_outlines(symbols)
            if symbols["head"].unitsPerEm != upem:
                scale_upem(symbols, upem)
            symbols.save(symbols_part)

        merged = Merger().merge(parts)
        keep_vertical_metrics(merged, TTFont(latin_part))
        rename(merged)
        merged.save(args.out)

    cmap = TTFont(args.out).getBestCmap()
    print(f"font: {len(cmap)} characters ({len(from_latin)} Latin, {len(from_cjk)} CJK, {len(from_symbols)} symbols; "
          f"{len(texts)} from the game's texts), {os.path.getsize(args.out)} bytes -> {args.out}")
    lost = sorted(cp for cp in texts if cp not in cmap)
    if lost:
        print("font: the merged font lost " + " ".join(f"U+{cp:04X}" for cp in lost), file=sys.stderr)
        sys.exit(1)


def fill_outlines(font):
    """Symbola draws its animals as thin line art, which fades to grey hairlines at a label's size next to
    DejaVu's strokes. Dropping every hole (the contours wound against the outer ones) leaves each figure's
    filled silhouette, which reads at any size and weighs like the letters beside it."""
    glyphs = font.getGlyphSet()
    glyf = font["glyf"]
    for name in font.getGlyphOrder():
        if name == ".notdef" or glyf[name].numberOfContours <= 0:
            continue
        recording = RecordingPen()
        glyphs[name].draw(recording)
        contours, current = [], []
        for op in recording.value:
            current.append(op)
            if op[0] in ("closePath", "endPath"):
                contours.append(current)
                current = []
        pen = TTGlyphPen(glyphs)
        for contour in contours:
            area = AreaPen()
            for op, args in contour:
                getattr(area, op)(*args)
            if area.value < 0:  # clockwise, as TrueType winds the outside of a shape
                for op, args in contour:
                    getattr(pen, op)(*args)
        filled = pen.glyph()
        filled.recalcBounds(glyf)
        glyf[name] = filled


def keep_vertical_metrics(font, latin):
    """Line spacing follows the Latin font. Merging takes the largest ascent of both, and the CJK font's is far
    above its tallest glyph, which would space every line out by a sixth of an em for nothing."""
    for table, fields in (("hhea", ("ascent", "descent", "lineGap")),
                          ("OS/2", ("sTypoAscender", "sTypoDescender", "sTypoLineGap", "usWinAscent", "usWinDescent"))):
        for field in fields:
            setattr(font[table], field, getattr(latin[table], field))


def rename(font):
    """A subset is a modified font: it gets a name of its own and keeps the original copyright notices."""
    names = font["name"]
    notice = (names.getDebugName(0) or "").strip()
    notice += " Chinese glyphs: Droid Sans Fallback, Copyright (C) 2006 Google Corporation, Apache License 2.0."
    notice += " Cat and dog signs: Symbola, Copyright (C) 2007-2015 George Douros, free for any use."
    names.names = []
    for name_id, value in [(0, notice), (1, FAMILY), (2, "Regular"), (3, POSTSCRIPT), (4, FAMILY),
                           (5, "Version 1.0"), (6, POSTSCRIPT)]:
        names.setName(value, name_id, 3, 1, 0x409)


if __name__ == "__main__":
    main()
