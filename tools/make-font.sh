#!/bin/sh
# Makes assets/fonts/wqy-microhei-subset.ttf again from the full font: Latin, punctuation, full-width forms and every
# character the language tables use. Run it after adding a text with a character the font does not hold yet (the
# font test names it). Needs the system's python3 with Debian's fonts-wqy-microhei and python3-fonttools (apt-get install them as root).
set -eu
cd "$(dirname "$0")/.."
source_font=/usr/share/fonts/truetype/wqy/wqy-microhei.ttc
if [ ! -f "$source_font" ] || ! /usr/bin/python3 -c 'import fontTools' 2>/dev/null; then
    echo "make-font: needs $source_font and fontTools: apt-get install fonts-wqy-microhei python3-fonttools" >&2
    exit 2
fi
chars=$(mktemp)
trap 'rm -f "$chars"' EXIT
# every character beyond ASCII written in the tables' files
/usr/bin/python3 - "$chars" src/Hushstep.Game/Languages/*.cs <<'PY'
import sys
out, files = sys.argv[1], sys.argv[2:]
seen = sorted({c for f in files for c in open(f, encoding="utf-8").read() if ord(c) > 126})
open(out, "w", encoding="utf-8").write("".join(seen))
PY
/usr/bin/python3 -m fontTools.subset "$source_font" --font-number=0 \
  --unicodes="U+0020-007E,U+00A0-00FF,U+2010-2027,U+2030-203A,U+3000-3011,U+FF01-FF5E" \
  --text-file="$chars" \
  --layout-features='*' --notdef-outline --output-file=assets/fonts/wqy-microhei-subset.ttf
echo "make-font: $(wc -m < "$chars") characters beyond ASCII from the tables"
