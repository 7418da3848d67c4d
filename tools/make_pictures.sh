#!/usr/bin/env bash
# Rasterise the app's pictures:
#   tools/pictures.txt  -> Content/images/pics/<name>.png   (256 x 256)
#   tools/icons/*.svg   -> Content/images/icons/<name>.png  (128 x 128)
#   tools/ui/*.svg      -> Content/images/ui/<name>.png     (the drawing's own size)
# Twemoji artwork comes from the npm package @twemoji/svg; point TWEMOJI_SVG at its
# folder, or let tools/make_all.sh install it into a temporary folder.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/.." && pwd)"
content="$root/src/Lumikin.App/Content"
: "${TWEMOJI_SVG:?set TWEMOJI_SVG to the folder of the @twemoji/svg package (tools/make_all.sh does this)}"

command -v rsvg-convert >/dev/null || { echo "make_pictures: rsvg-convert missing (apt-get install librsvg2-bin)" >&2; exit 1; }
[ -f "$TWEMOJI_SVG/1f34e.svg" ] || { echo "make_pictures: no Twemoji SVGs in $TWEMOJI_SVG" >&2; exit 1; }

pics="$content/images/pics"; icons="$content/images/icons"; ui="$content/images/ui"
rm -rf "$pics" "$icons" "$ui"
mkdir -p "$pics" "$icons" "$ui"

render() { # svg out width height
  rsvg-convert --format=png --width="$3" --height="$4" --keep-aspect-ratio --output="$2" "$1"
}

count=0
while IFS= read -r line || [ -n "$line" ]; do
  line="${line%%#*}"
  read -r name source _ <<<"$line" || true
  [ -n "${name:-}" ] || continue
  [ -n "${source:-}" ] || { echo "make_pictures: '$name' has no source in pictures.txt" >&2; exit 1; }
  case "$source" in
    art:*) svg="$here/art/${source#art:}" ;;
    *)     svg="$TWEMOJI_SVG/$source.svg"
           # the artwork's file names drop the variation selector FE0F outside ZWJ sequences
           [ -f "$svg" ] || svg="$TWEMOJI_SVG/${source//-fe0f/}.svg" ;;
  esac
  [ -f "$svg" ] || { echo "make_pictures: no artwork for '$name' ($source)" >&2; exit 1; }
  [ ! -e "$pics/$name.png" ] || { echo "make_pictures: '$name' is listed twice" >&2; exit 1; }
  render "$svg" "$pics/$name.png" 256 256
  count=$((count + 1))
done < "$here/pictures.txt"

for svg in "$here"/icons/*.svg; do
  render "$svg" "$icons/$(basename "$svg" .svg).png" 128 128
done

for svg in "$here"/ui/*.svg; do
  # the drawing's own width and height
  size=$(sed -n 's/.*<svg[^>]* width="\([0-9]*\)" height="\([0-9]*\)".*/\1 \2/p' "$svg" | head -n1)
  [ -n "$size" ] || { echo "make_pictures: $svg has no width/height" >&2; exit 1; }
  render "$svg" "$ui/$(basename "$svg" .svg).png" ${size% *} ${size#* }
done

echo "make_pictures: $count pictures, $(ls "$icons" | wc -l) icons, $(ls "$ui" | wc -l) decorations"
