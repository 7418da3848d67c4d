#!/usr/bin/env bash
# Opens Lumikin in a window. Any options are passed on (see --help).
# Builds the program first when it has not been built yet, or when a source, content or project
# file has been changed, added or removed since its last build; otherwise starts the built
# program at once.
set -euo pipefail
cd "$(dirname "$0")"
bash tools/setup-system.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
out=src/Lumikin.Desktop/bin/Release/net10.0
# What the last build that succeeded was made from: every file under src/ (but the build's own
# bin/ and obj/) and the project files, each with its time and size. It is taken before the
# build, so a file changed while the build runs makes the next start build again.
stamp=src/Lumikin.Desktop/obj/run.sh.sources
sources() {
  { find src \( -name bin -o -name obj \) -prune -o -type f -printf '%p %T@ %s\n'
    find Directory.Build.props global.json Lumikin.slnx -printf '%p %T@ %s\n' 2>/dev/null || true
  } | LC_ALL=C sort | md5sum
}
now=$(sources)
if [ ! -f "$out/Lumikin.dll" ] || [ "$(cat "$stamp" 2>/dev/null)" != "$now" ]; then
  dotnet build src/Lumikin.Desktop -c Release --nologo -v quiet >&2
  printf '%s\n' "$now" > "$stamp"
fi
exec dotnet "$out/Lumikin.dll" "$@"
