#!/usr/bin/env bash
# Regenerate every picture, font, voice clip, tune and sound effect of the app, then check them.
# Installs nothing: it names what is missing and stops. See tools/README.md.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
TWEMOJI_VERSION=15.0.0
npm_prefix="${TMPDIR:-/tmp}/lumikin-npm"

missing=()
need() { command -v "$1" >/dev/null || missing+=("$1 (Debian package $2)"); }
need rsvg-convert librsvg2-bin
need festival festival
need sox sox
need oggenc vorbis-tools
need python3 python3
need convert imagemagick
[ -d /usr/share/festival/voices/us/cmu_us_slt_arctic_hts ] || missing+=("the festival voice cmu_us_slt_arctic_hts (Debian package festvox-us-slt-hts)")
[ -f /usr/share/fonts/truetype/andika/Andika-Regular.ttf ] || missing+=("the Andika font (Debian package fonts-sil-andika)")

export TWEMOJI_SVG="${TWEMOJI_SVG:-$npm_prefix/node_modules/@twemoji/svg}"
if [ ! -f "$TWEMOJI_SVG/package.json" ]; then
  missing+=("the Twemoji artwork (npm package @twemoji/svg@$TWEMOJI_VERSION): npm install --prefix $npm_prefix @twemoji/svg@$TWEMOJI_VERSION, or set TWEMOJI_SVG to its folder")
elif ! grep -q "\"version\": \"$TWEMOJI_VERSION\"" "$TWEMOJI_SVG/package.json"; then
  echo "make_all: warning: $TWEMOJI_SVG is not @twemoji/svg $TWEMOJI_VERSION; pictures may differ from the committed ones" >&2
fi

if [ ${#missing[@]} -gt 0 ]; then
  echo "make_all: cannot run, missing:" >&2
  printf '  - %s\n' "${missing[@]}" >&2
  echo "  apt-get install librsvg2-bin festival festvox-us-slt-hts sox vorbis-tools fonts-sil-andika imagemagick" >&2
  exit 1
fi

"$here/make_fonts.sh"
python3 "$here/lib/compose_art.py"
"$here/make_pictures.sh"
python3 "$here/make_letters.py"
"$here/make_voice.sh"
python3 "$here/make_music.py"
python3 "$here/lib/check_content.py"
