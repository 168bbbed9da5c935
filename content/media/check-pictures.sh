#!/usr/bin/env bash
# Checks that every picture a question table names (logoAtlas/logoImage) exists as a PNG at
# assets/Resources/Quizzes/<logoAtlas>/<logoImage>.png, and that each table has the fixed header.
# Usage: content/media/check-pictures.sh [table.tsv ...]   (default: every content/tables/levels/*LevelCfg.tsv)
set -euo pipefail
repo="$(cd "$(dirname "$0")/../.." && pwd)"
header=$'key\tlevel\ttype\tlogoAtlas\tlogoImage\tquestion\tanswer\toptions\texplaination\taudioId'
if [ "$#" -gt 0 ]; then tables=("$@"); else tables=("$repo"/content/tables/levels/*LevelCfg.tsv); fi
bad=0; checked=0
for t in "${tables[@]}"; do
  first="$(head -n 1 "$t")"
  if [ "$first" != "$header" ]; then echo "$t: unexpected header" >&2; bad=$((bad + 1)); continue; fi
  # awk, not read: read would merge the empty cells between consecutive tabs
  while IFS='|' read -r key atlas image; do
    checked=$((checked + 1))
    png="$repo/assets/Resources/Quizzes/$atlas/$image.png"
    if [ ! -f "$png" ]; then
      echo "$(basename "$t") key $key: missing Quizzes/$atlas/$image.png" >&2; bad=$((bad + 1))
    elif [ "$(head -c 8 "$png" | od -An -tx1 | tr -d ' \n')" != "89504e470d0a1a0a" ]; then
      echo "$(basename "$t") key $key: Quizzes/$atlas/$image.png is not a PNG" >&2; bad=$((bad + 1))
    fi
  done < <(awk -F'\t' 'NR > 1 && $5 != "" { print $1 "|" $4 "|" $5 }' "$t")
done
echo "checked $checked picture rows in ${#tables[@]} tables: $bad problem(s)"
[ "$bad" -eq 0 ]
