#!/usr/bin/python3
"""Makes the game's fonts: Noto faces cut down to the characters that the game's language files (and the texts
of the code that every language shows, such as the language names, the star target and the arrow keycaps) can ask for.

    tools/fonts/subset.sh            (installs what it needs, then runs this)

Reads the system's Noto files (Debian: fonts-noto-core, fonts-noto-cjk) and writes content/fonts/*.ttf|otf.
The same inputs give the same bytes (no time stamps are renewed), so a run on unchanged catalogs changes nothing.
"""
import os
import re
import sys
import unicodedata

from fontTools import subset
from fontTools.ttLib import TTFont

ROOT = os.path.normpath(os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", ".."))
CATALOGS = os.path.join(ROOT, "content", "resources")
OUT = os.path.join(ROOT, "content", "fonts")
CORE = os.environ.get("NOTO_CORE", "/usr/share/fonts/truetype/noto")
CJK = os.environ.get("NOTO_CJK", "/usr/share/fonts/opentype/noto")

# A language file's tag, as its name ends, and the language its texts are in.
TAGS = {
    "": "en", "_ro": "ro", "_de": "de", "_fr": "fr", "_es": "es", "_pt": "pt", "_tr": "tr", "_ru": "ru",
    "_cn_tr": "zh-tw", "_zh_cn": "zh-cn", "_ja": "ja", "_kr": "ko", "_it": "it", "_nl": "nl", "_no": "nb",
    "_ar": "ar",
}

# The game's code, whose own texts any language's screens show: the language names, the star target, the arrow
# keycaps, separators, the "2×" of replays. Every literal there counts (the fonts' coverage test reads the same ones).
CODE = [os.path.join(ROOT, "src", "Game"), os.path.join(ROOT, "src", "Engine")]

# Always kept in the Latin faces: printable ASCII, Latin-1, and the typographic marks numbers and labels use.
LATIN_ALWAYS = set(range(0x20, 0x7F)) | set(range(0xA0, 0x100)) | {
    0x2010, 0x2011, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2212, 0x00D7,
    0x2009, 0x202F, 0x2212}
# Arabic: digits, separators and the tatweel, which number and time formats of the Arabic culture use.
ARABIC_ALWAYS = set(range(0x0660, 0x066E)) | {0x060C, 0x061B, 0x061F, 0x0640, 0x200E, 0x200F, 0x061C}
# CJK: the ideographic space and the commonest punctuation.
CJK_ALWAYS = set(range(0x3000, 0x3004)) | set(range(0x3008, 0x3012)) | {0x30FB, 0x30FC, 0xFF01, 0xFF08, 0xFF09,
                                                                        0xFF0C, 0xFF1A, 0xFF1F}

# The CJK faces: the region in the file name written and the face's index in Debian's collections.
CJK_FACES = [("JP", 0), ("KR", 1), ("SC", 2), ("TC", 3)]


def catalog_texts():
    """(language, text) for every entry of every shipped language file."""
    for folder, _, files in os.walk(CATALOGS):
        for name in sorted(files):
            m = re.fullmatch(r"values(_[a-z_]+)?\.txt", name)
            if not m:
                continue
            lang = TAGS.get(m.group(1) or "")
            if lang is None:
                sys.exit(f"subset.py: {os.path.join(folder, name)} has a tag no language has")
            with open(os.path.join(folder, name), encoding="utf-8") as f:
                for line in f.read().replace("\r\n", "\n").split("\n"):
                    if line.startswith("#") or "=" not in line:
                        continue
                    yield lang, line.split("=", 1)[1].replace("\\n", "\n")


def source_literals(source):
    """The string and character literals of a C# source, comments left out, escapes (\\u2605, \\x41) read."""
    i, n = 0, len(source)
    while i < n:
        c = source[i]
        if source.startswith("//", i):
            i = source.find("\n", i)
            i = n if i < 0 else i
        elif source.startswith("/*", i):
            i = source.find("*/", i + 2)
            i = n if i < 0 else i + 2
        elif source.startswith('"""', i):
            end = source.find('"""', i + 3)
            end = n if end < 0 else end
            yield source[i + 3:end]
            i = end + 3
        elif c in "\"'":
            verbatim = c == '"' and "@" in source[max(0, i - 2):i]
            text = []
            i += 1
            while i < n and source[i] != c:
                if verbatim or source[i] != "\\" or i + 1 >= n:
                    if verbatim and source.startswith('""', i):
                        i += 1
                    text.append(source[i])
                    i += 1
                    continue
                e = source[i + 1]
                i += 2
                digits = {"u": 4, "U": 8, "x": 4}.get(e)
                if digits is None:
                    text.append({"n": "\n", "t": "\t", "0": "\0"}.get(e, e))
                    continue
                m = re.match(r"[0-9A-Fa-f]{1,%d}" % digits if e == "x" else r"[0-9A-Fa-f]{%d}" % digits, source[i:])
                if m:
                    text.append(chr(int(m.group(0), 16)))
                    i += len(m.group(0))
            yield "".join(text)
            i += 1
        else:
            i += 1


def code_text():
    chars = set()
    for top in CODE:
        if not os.path.isdir(top):
            sys.exit(f"subset.py: {top} is gone: name the folders that now hold the game's code in CODE")
        for folder, _, files in os.walk(top):
            for name in sorted(files):
                if name.endswith(".cs"):
                    with open(os.path.join(folder, name), encoding="utf-8") as f:
                        for literal in source_literals(f.read()):
                            chars.update(ord(c) for c in literal)
    return chars


def with_casing(chars):
    """The characters and their upper and lower case forms (labels may be shown in capitals, Turkish ones too)."""
    out = set(chars)
    for cp in chars:
        c = chr(cp)
        for form in (c.upper(), c.lower(), c.replace("i", "\u0130").replace("\u0131", "I")):
            out.update(ord(x) for x in form)
    return out


def is_cjk(cp):
    return (0x1100 <= cp <= 0x11FF or 0x2E80 <= cp <= 0x9FFF or 0xA960 <= cp <= 0xA97F or 0xAC00 <= cp <= 0xD7FF
            or 0xF900 <= cp <= 0xFAFF or 0xFE30 <= cp <= 0xFE4F or 0xFF00 <= cp <= 0xFFEF or 0x20000 <= cp <= 0x3FFFF)


def is_arabic(cp):
    return 0x0600 <= cp <= 0x06FF or 0x0750 <= cp <= 0x077F or 0xFB50 <= cp <= 0xFDFF or 0xFE70 <= cp <= 0xFEFF


def shown(cp):
    return unicodedata.category(chr(cp))[0] != "C"


def cut(source, index, chars, target):
    font = TTFont(source, fontNumber=index, recalcTimestamp=False, lazy=False)
    options = subset.Options()
    options.layout_features = ["*"]      # Arabic joining, ligatures, kerning, marks: whatever the face does
    options.name_IDs = ["*"]             # keep the copyright, licence and family names
    options.name_languages = ["*"]
    options.notdef_outline = True
    options.glyph_names = False
    options.hinting = False              # the game rasterises outlines itself; hints are dead weight
    options.desubroutinize = False
    sub = subset.Subsetter(options)
    have = set(font.getBestCmap())
    sub.populate(unicodes=sorted(chars & have))
    sub.subset(font)
    font.save(target, reorderTables=True)
    return chars - have


def main():
    per_lang = {}
    for lang, text in catalog_texts():
        per_lang.setdefault(lang, set()).update(ord(c) for c in text)
    everywhere = code_text()
    everything = with_casing(set().union(*per_lang.values()) | everywhere)
    everything = {cp for cp in everything if shown(cp)}

    os.makedirs(OUT, exist_ok=True)
    latin = {cp for cp in everything if not is_cjk(cp) and not is_arabic(cp)} | LATIN_ALWAYS
    # The spaces, digits and punctuation between a script's words are shaped with the words' face: each face keeps
    # them too (those it has), or an Arabic sentence would show a blank box at every space.
    neutral = {cp for cp in latin if not unicodedata.category(chr(cp)).startswith("L")}
    arabic = {cp for cp in everything if is_arabic(cp)} | ARABIC_ALWAYS | neutral
    # Each CJK face keeps every CJK character any text asks for: a Japanese screen shows "한국어" among the
    # language names, and the Han characters shared by the languages take the shapes of the screen's language.
    cjk = {cp for cp in everything if is_cjk(cp)} | CJK_ALWAYS | neutral
    # Symbols the Latin face lacks (the star target, the arrows of the key names, the minus sign) come from the CJK
    # faces, which have them in both weights: every language's text falls back to them, so no further face is needed.
    latin_has = set(TTFont(os.path.join(CORE, "NotoSans-Regular.ttf"), lazy=True).getBestCmap())
    cjk |= {cp for cp in latin if cp not in latin_has}
    covered = set()
    written = []
    for weight in ("Regular", "Bold"):
        jobs = [(os.path.join(CORE, f"NotoSans-{weight}.ttf"), 0, latin, f"NotoSans-{weight}.ttf"),
                (os.path.join(CORE, f"NotoSansArabic-{weight}.ttf"), 0, arabic, f"NotoSansArabic-{weight}.ttf")]
        for region, index in CJK_FACES:
            jobs.append((os.path.join(CJK, f"NotoSansCJK-{weight}.ttc"), index, cjk,
                         f"NotoSansCJK{region}-{weight}.otf"))
        for source, index, chars, name in jobs:
            if not os.path.exists(source):
                sys.exit(f"subset.py: {source} is missing (Debian: fonts-noto-core, fonts-noto-cjk)")
            covered |= chars - cut(source, index, chars, os.path.join(OUT, name))
            written.append(name)
    # A character that no face has would draw as a blank: the coverage test fails on it too.
    for cp in sorted(everything - covered):
        print(f"subset.py: warning: no face has U+{cp:04X} {unicodedata.name(chr(cp), '')}", file=sys.stderr)
    total = 0
    for name in written:
        size = os.path.getsize(os.path.join(OUT, name))
        total += size
        print(f"{size:>9}  content/fonts/{name}")
    print(f"{total:>9}  in all ({len(latin)} Latin, {len(arabic)} Arabic, {len(cjk)} CJK characters asked for)")


if __name__ == "__main__":
    main()
