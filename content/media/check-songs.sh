#!/usr/bin/env bash
# Checks the song content: every SongGuessing row names a numeric track id that the catalogue lists and
# whose MP3 exists, and the catalogue lists no file that is missing.
set -euo pipefail
repo="$(cd "$(dirname "$0")/../.." && pwd)"
table="$repo/content/tables/levels/SongGuessingLevelCfg.tsv"
cat="$repo/assets/Tracks/catalogue.json"
bad=0; rows=0
while IFS='|' read -r key id; do
  rows=$((rows + 1))
  if ! [[ "$id" =~ ^[0-9]+$ ]]; then echo "key $key: track id '$id' is not a number" >&2; bad=$((bad + 1)); continue; fi
  grep -q "\"id\": $id," "$cat" || { echo "key $key: track $id not in the catalogue" >&2; bad=$((bad + 1)); }
  [ -s "$repo/assets/Tracks/$id.mp3" ] || { echo "key $key: assets/Tracks/$id.mp3 missing" >&2; bad=$((bad + 1)); }
done < <(awk -F'\t' 'NR > 1 { print $1 "|" $10 }' "$table")
while read -r f; do
  [ -s "$repo/assets/Tracks/$f" ] || { echo "catalogue: $f missing" >&2; bad=$((bad + 1)); }
done < <(grep -o '"file": "[^"]*"' "$cat" | sed 's/"file": "\(.*\)"/\1/')
echo "checked $rows song rows: $bad problem(s)"
[ "$bad" -eq 0 ]
