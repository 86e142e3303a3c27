#!/usr/bin/env bash
# Rebuilds content/fonts/font1.ttf, the one content font: Latin from Roboto, Chinese from
# Droid Sans Fallback, cut down to the characters the project uses. Run it after adding text
# with new characters; the build itself never needs these tools.
set -euo pipefail

root="$(cd "$(dirname "$0")/../.." && pwd)"
latin=/usr/share/fonts/truetype/roboto/unhinted/RobotoTTF/Roboto-Regular.ttf
cjk=/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf
python=/usr/bin/python3

if [[ ! -f "$latin" || ! -f "$cjk" ]] || ! "$python" -c 'import fontTools' 2>/dev/null; then
    echo "build-font.sh needs: apt-get install -y fonts-roboto-unhinted fonts-droid-fallback python3-fonttools" >&2
    exit 1
fi

# A fixed timestamp keeps the font file the same for the same characters.
export SOURCE_DATE_EPOCH=1700000000
"$python" "$root/content/src/font_subset.py" "$root" "$latin" "$cjk" "$root/content/fonts/font1.ttf"
