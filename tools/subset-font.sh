#!/usr/bin/env bash
# Ships the CJK font as the subset the game needs: every character of the game's texts (the language
# table, the data files, the code's own literals), the simplified characters of GB 2312 that a player's
# typing is likely to use, Latin, punctuation, symbols and the full-width forms. The whole font stays
# under content/Fonts as the source. Run again after adding texts; a test fails while one is missing.
# Needs fontTools (Debian: apt-get install python3-fonttools).
set -euo pipefail
cd "$(dirname "$0")/.."
src=content/Fonts/NotoSansSC-Regular.ttf
out=Resources/Fonts/NotoSansSC-Regular.ttf
py=/usr/bin/python3
"$py" -c 'import fontTools' 2>/dev/null || py=python3
"$py" - "$src" "$out" <<'PY'
import glob, sys
from fontTools import subset
from fontTools.ttLib import TTFont

chars = set()
for lo, hi in [(0x20, 0x7E), (0xA0, 0x24F), (0x2000, 0x206F), (0x2070, 0x209F), (0x20A0, 0x20CF), (0x2100, 0x218F),
               (0x2190, 0x21FF), (0x2200, 0x22FF), (0x2460, 0x24FF), (0x2500, 0x25FF), (0x2600, 0x26FF), (0x3000, 0x303F),
               (0x3040, 0x30FF), (0xFF00, 0xFFEF)]:
    chars.update(range(lo, hi + 1))
# GB 2312: rows 16-87 are the 6,763 simplified characters, rows 1-9 its symbols.
for row in list(range(0xA1, 0xAA)) + list(range(0xB0, 0xF8)):
    for cell in range(0xA1, 0xFF):
        try:
            chars.update(ord(c) for c in bytes([row, cell]).decode('gb2312'))
        except UnicodeDecodeError:
            pass
for pattern in ['Resources/GameData/**/*.txt', 'content/**/*.json', 'content/**/*.txt', 'src/**/*.cs']:
    for path in glob.glob(pattern, recursive=True):
        if '/obj/' in path or '/bin/' in path:
            continue
        with open(path, encoding='utf-8', errors='ignore') as f:
            chars.update(ord(c) for c in f.read() if ord(c) >= 0x80)

font = TTFont(sys.argv[1])
have = set(font.getBestCmap())
keep = sorted(chars & have)
options = subset.Options()
options.layout_features = ['*']
options.name_IDs = ['*']
options.name_languages = ['*']
options.notdef_outline = True
options.glyph_names = False
options.hinting = False
sub = subset.Subsetter(options)
sub.populate(unicodes=keep)
sub.subset(font)
font.save(sys.argv[2])
print(f"{len(keep)} characters kept of {len(have)}")
PY
ls -l "$src" "$out" | awk '{print $5, $9}'
