#!/bin/sh
# Rebuilds Resources/Fonts/PebbleKai-Bold.ttf from Debian's LXGW WenKai Bold, keeping only the characters
# the Chinese row of the language table uses (plus printable ASCII, common CJK punctuation and the title's
# Chinese word mark), and renames
# it, as the original's Reserved Font Names ask of a modified copy. Run it after changing the Chinese texts.
# Needs: apt-get install fonts-lxgw-wenkai fonttools
set -eu
here=$(cd "$(dirname "$0")/.." && pwd)
source_font=/usr/share/fonts/truetype/lxgw-wenkai/LXGWWenKai-Bold.ttf
table="$here/src/Pebbleworth/Resources/Locales/LocalisationSettings.json"
out="$here/src/Pebbleworth/Resources/Fonts/PebbleKai-Bold.ttf"
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

/usr/bin/python3 - "$table" "$work/chars.txt" <<'PY'
import json, sys
rows = json.load(open(sys.argv[1], encoding="utf-8"))["dataArray"]
chars = set(chr(c) for c in range(0x20, 0x7F)) | set("，。！？：；、…“”‘’（）·—％《》「」　")
chars |= set("卵石世界")  # the title menu's Chinese word mark
for row in rows:
    if row.get("fontfilename") == "PebbleKai-Bold":
        for value in row.values():
            if isinstance(value, str): chars |= set(value)
chars -= {"\n", "\r"}
open(sys.argv[2], "w", encoding="utf-8").write("".join(sorted(chars)))
PY

pyftsubset "$source_font" --text-file="$work/chars.txt" --output-file="$work/subset.ttf" \
  --layout-features='' --no-hinting --drop-tables+=GSUB,GPOS,GDEF,DSIG --name-IDs='*'

/usr/bin/python3 - "$work/subset.ttf" "$out" <<'PY'
import sys
from fontTools.ttLib import TTFont
font = TTFont(sys.argv[1])
names = {1: "Pebble Kai", 3: "Pebble Kai Bold:Version 1.250 subset", 4: "Pebble Kai Bold", 6: "PebbleKai-Bold", 16: "Pebble Kai", 17: "Bold"}
for record in font["name"].names:
    if record.nameID in names: record.string = names[record.nameID]
font.save(sys.argv[2])
PY
echo "wrote $out"
