#!/usr/bin/env bash
# Makes the software centre's screenshots (packaging/screenshots/*.png, named in
# packaging/org.lumikin.Lumikin.metainfo.xml) from the app as it is now: builds it, saves one
# picture of every scene with --shoot-all at 1280 x 720, and keeps the few listed below.
# Run it again whenever the screens change. Needs a display, or xvfb-run to make one.
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
out="$root/packaging/screenshots"

# scene name | file name, in the order the metainfo shows them
shots=(
  "Home|home"
  "English_Level|english"
  "L_E_Flash_Cards|flash-cards"
  "L_E_Ascending_Order_exp|ordering"
  "Twinkle_Twinkle_Song|rhyme"
)

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet build "$root/src/Lumikin.Desktop" -c Release --nologo -v quiet >"$work/build.log" 2>&1 ||
  { cat "$work/build.log" >&2; echo "make_screenshots: the build failed" >&2; exit 1; }
program="$root/src/Lumikin.Desktop/bin/Release/net10.0/Lumikin"
run=("$program" --data-dir "$work/data" --size 1280x720 --shoot-all "$work/shots")
if [ -z "${DISPLAY:-}" ]; then
  command -v xvfb-run >/dev/null || { echo "make_screenshots: no DISPLAY and no xvfb-run (apt-get install xvfb)" >&2; exit 1; }
  run=(xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "${run[@]}")
fi
"${run[@]}" 2>"$work/log" || { cat "$work/log" >&2; echo "make_screenshots: --shoot-all failed" >&2; exit 1; }

mkdir -p "$out"
rm -f "$out"/*.png
for shot in "${shots[@]}"; do
  IFS='|' read -r scene name <<<"$shot"
  [ -f "$work/shots/$scene.png" ] || { echo "make_screenshots: no picture of the scene $scene" >&2; exit 1; }
  cp "$work/shots/$scene.png" "$out/$name.png"
  echo "$out/$name.png"
done
