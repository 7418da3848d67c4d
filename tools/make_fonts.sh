#!/usr/bin/env bash
# Copy the Andika typeface (Debian package fonts-sil-andika) and its licence into Content/fonts/.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
fonts="$here/../src/Lumikin.App/Content/fonts"
src="${ANDIKA_DIR:-/usr/share/fonts/truetype/andika}"
copyright="${ANDIKA_COPYRIGHT:-/usr/share/doc/fonts-sil-andika/copyright}"
for f in Andika-Regular.ttf Andika-Bold.ttf; do
  [ -f "$src/$f" ] || { echo "make_fonts: $src/$f missing (apt-get install fonts-sil-andika)" >&2; exit 1; }
done
[ -f "$copyright" ] || { echo "make_fonts: $copyright missing (apt-get install fonts-sil-andika)" >&2; exit 1; }
mkdir -p "$fonts"
cp "$src/Andika-Regular.ttf" "$src/Andika-Bold.ttf" "$fonts/"
# The licence text: the OFL-1.1-RFN paragraph of the package's copyright file,
# without the one-space indent and the "." paragraph markers of that format.
awk 'prev == "License: OFL-1.1-RFN" && /^ / { on = 1 }
     on && /^[^ ]/ { exit }
     on { line = $0; sub(/^ /, "", line); if (line == ".") line = ""; print line }
     { prev = $0 }' "$copyright" > "$fonts/OFL.txt"
grep -q "SIL OPEN FONT LICENSE Version 1.1" "$fonts/OFL.txt" || { echo "make_fonts: could not extract the OFL text" >&2; exit 1; }
echo "make_fonts: Andika Regular and Bold with OFL.txt"
