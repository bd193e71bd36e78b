#!/usr/bin/env bash
# Builds content/fonts/NotoSansCJK-Subset.otf: Noto Sans CJK SC cut down to the characters the game's texts use
# (every locale and table file, every UI file) plus a generated base set of common Chinese, kana and Hangul.
# Also copies the other shipped fonts and their licence from the Debian font packages.
# Needs: fonts-dosis fonts-noto-core fonts-noto-cjk fonttools (apt-get install -y ...).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
root="$(cd "$here/../.." && pwd)"
out="$root/content/fonts"
py=/usr/bin/python3
cjk_ttc=/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc
cjk_index=2   # Noto Sans CJK SC inside the collection

mkdir -p "$out"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

# Characters used by the game's own text files, and the texts the game and SDK code show as they stand.
: > "$work/text.txt"
for dir in "$root/content/cfg" "$root/content/UI"; do
    [ -d "$dir" ] || continue
    find "$dir" -type f \( -name '*.txt' -o -name '*.json' -o -name '*.xml' -o -name '*.csv' \) -print0 |
        xargs -0 -r cat >> "$work/text.txt"
done
for dir in "$root/src/Pelorin.Game" "$root/src/Pelorin.Sdk" "$root/src/Pelorin.UI"; do
    find "$dir" -type f -name '*.cs' -not -path '*/obj/*' -print0 | xargs -0 -r cat >> "$work/text.txt"
done

"$py" "$here/base-chars.py" | paste -sd, - > "$work/unicodes.txt"

pyftsubset "$cjk_ttc" --font-number="$cjk_index" \
    --unicodes-file=<(tr ',' '\n' < "$work/unicodes.txt") \
    --text-file="$work/text.txt" \
    --layout-features='*' --no-hinting --desubroutinize \
    --output-file="$out/NotoSansCJK-Subset.otf"

cp /usr/share/fonts/opentype/dosis/Dosis-SemiBold.otf /usr/share/fonts/opentype/dosis/Dosis-Bold.otf "$out/"
cp /usr/share/fonts/truetype/noto/NotoSans-Regular.ttf /usr/share/fonts/truetype/noto/NotoSans-Bold.ttf "$out/"
cp /usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf /usr/share/fonts/truetype/noto/NotoSansArabic-Bold.ttf "$out/"

# One OFL.txt for all shipped fonts: their copyright lines, then the licence text as Debian ships it.
{
    echo "Dosis: Copyright (c) 2011, Edgar Tolentino and Pablo Impallari, Copyright (c) 2011, Igino Marini,"
    echo "  with Reserved Font Name \"Dosis\"."
    echo "Noto Sans, Noto Sans Arabic: Copyright 2010-2020 Google Inc. / Google LLC."
    echo "Noto Sans CJK (subset of Noto Sans CJK SC): Copyright 2014-2021 Adobe (http://www.adobe.com/),"
    echo "  with Reserved Font Name 'Source'."
    echo
    echo "These Font Software files are licensed under the SIL Open Font License, Version 1.1:"
    echo
    sed -n '/SIL OPEN FONT LICENSE Version 1.1/,/OTHER DEALINGS IN THE FONT SOFTWARE/p' /usr/share/doc/fonts-dosis/copyright |
        sed -e 's/^ //' -e 's/^\.$//'
} > "$out/OFL.txt"

ls -l "$out"
