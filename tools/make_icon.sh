#!/usr/bin/env bash
# Makes the application icon from the app's own drawings: the smiling sun of tools/ui/sun.svg
# over a hill of tools/ui/grass.svg and a cloud of tools/ui/cloud.svg, on the sky colour of the
# outdoor screens, in a rounded tile.
#   packaging/icons/lumikin.svg                            the scalable icon
#   packaging/icons/hicolor/<N>x<N>/apps/lumikin.png       N = 16 32 48 64 128 256 512
# The 256 px picture is also the window's own icon. Needs rsvg-convert (librsvg2-bin).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
root="$(cd "$here/.." && pwd)"
out="$root/packaging/icons"
command -v rsvg-convert >/dev/null || { echo "make_icon: rsvg-convert missing (apt-get install librsvg2-bin)" >&2; exit 1; }

# The drawing inside a source file, without its outer <svg> element.
inner() { sed -e 's/^<svg[^>]*>//' -e 's/<\/svg>[[:space:]]*$//' "$here/ui/$1.svg"; }

mkdir -p "$out"
svg="$out/lumikin.svg"
cat >"$svg" <<SVG
<svg xmlns="http://www.w3.org/2000/svg" width="512" height="512" viewBox="0 0 512 512">
<defs><clipPath id="tile"><rect x="24" y="24" width="464" height="464" rx="104"/></clipPath></defs>
<g clip-path="url(#tile)">
<rect x="24" y="24" width="464" height="464" fill="#BFE6FF"/>
<svg x="276" y="72" width="200" height="110" viewBox="0 0 320 176">$(inner cloud)</svg>
<svg x="40" y="36" width="340" height="340" viewBox="0 0 256 256">$(inner sun)</svg>
<svg x="24" y="356" width="464" height="150" viewBox="200 0 400 120" preserveAspectRatio="none">$(inner grass)</svg>
</g>
</svg>
SVG

for n in 16 32 48 64 128 256 512; do
  mkdir -p "$out/hicolor/${n}x${n}/apps"
  rsvg-convert --format=png --width="$n" --height="$n" --output="$out/hicolor/${n}x${n}/apps/lumikin.png" "$svg"
done
echo "make_icon: $svg and 7 sizes under $out/hicolor"
