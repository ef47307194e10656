#!/usr/bin/env bash
# Remakes content/fonts/KestruneSans.otf from Debian's fonts-noto-cjk.
# Needs: apt-get install -y --no-install-recommends fonts-noto-cjk fonttools
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
src=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
if [ ! -f "$src" ] || ! /usr/bin/python3 -c 'import fontTools' 2>/dev/null; then
  echo "make-font.sh needs the Debian packages fonts-noto-cjk and fonttools" >&2
  exit 1
fi
/usr/bin/python3 "$here/make_font.py" "$here/KestruneSans.otf"
