#!/bin/bash
# Cuts the Chinese face down to the characters the game's Chinese texts use, so the game carries a small file.
# Run again after the Chinese table (src/GearSort/lang/zh_Hans.resx) gains characters; the tests say when.
# Needs Debian's fonts-noto-cjk and python3-fonttools.
set -euo pipefail
cd "$(dirname "$0")/.."
src=${1:-/usr/share/fonts/opentype/noto/NotoSansCJK-Bold.ttc}
chars=$(mktemp)
trap 'rm -f "$chars"' EXIT
# Every character of the table's values that is not plain ASCII: the Latin face draws those.
/usr/bin/python3 - "$chars" <<'PY'
import sys, xml.etree.ElementTree as ET
values = "".join(d.findtext("value") or "" for d in ET.parse("src/GearSort/lang/zh_Hans.resx").getroot().iter("data"))
open(sys.argv[1], "w", encoding="utf-8").write("".join(sorted({c for c in values if ord(c) > 0x7f})))
PY
# Face 2 of the collection is the Simplified Chinese one.
/usr/bin/python3 -m fontTools.subset "$src" --font-number=2 --text-file="$chars" --layout-features='' \
  --no-hinting --desubroutinize --output-file=src/GearSort.Desktop/fonts/NotoSansSC-Bold-subset.otf
ls -l src/GearSort.Desktop/fonts/NotoSansSC-Bold-subset.otf
