#!/usr/bin/env bash
# Compares two folders of --shoot-all pictures pixel by pixel (ImageMagick's `compare -metric AE`):
# one line per picture that differs, with how many pixels do and the box they lie in
# (WIDTHxHEIGHT+LEFT+TOP, window pixels), and a last line with the count.
#   bench/compare-shots.sh BEFORE_DIR AFTER_DIR [DIFF_DIR]
# With DIFF_DIR, each picture that differs is saved there with the differing pixels marked.
# Exit code: 0 when every picture of BEFORE_DIR is in AFTER_DIR and the same, 1 otherwise.
set -euo pipefail
if [ $# -lt 2 ] || [ ! -d "$1" ] || [ ! -d "$2" ]; then
  echo "usage: bench/compare-shots.sh BEFORE_DIR AFTER_DIR [DIFF_DIR]" >&2
  exit 2
fi
before=$1 after=$2 diffs=${3:-}
[ -n "$diffs" ] && mkdir -p "$diffs"
same=0 differ=0
for b in "$before"/*.png; do
  name=$(basename "$b")
  a="$after/$name"
  if [ ! -f "$a" ]; then
    echo "$name: missing after"
    differ=$((differ + 1))
    continue
  fi
  # compare prints the count of differing pixels on stderr, and exits 1 when there are any.
  out=null:
  [ -n "$diffs" ] && out="$diffs/$name"
  n=$(compare -metric AE "$b" "$a" "$out" 2>&1 >/dev/null || true)
  if [ "$n" = "0" ]; then
    same=$((same + 1))
  else
    box=$(convert "$b" "$a" -compose difference -composite -threshold 0 -trim -format '%wx%h%X%Y' info: 2>/dev/null || echo "?")
    echo "$name: $n pixels differ, within $box"
    differ=$((differ + 1))
  fi
done
echo "$same identical, $differ differ"
[ "$differ" -eq 0 ]
