#!/usr/bin/env bash
# Opens Lumikin in a window. Any options are passed on (see --help).
# Builds the program first when it has not been built yet, or when a source, content or project
# file has changed since its last build; otherwise starts the built program at once.
set -euo pipefail
cd "$(dirname "$0")"
bash tools/setup-system.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
out=src/Lumikin.Desktop/bin/Release/net10.0
# Marks the start of the last build that succeeded: anything newer means the build is stale (a file
# changed while it ran included). A folder counts too: removing or renaming a file in it changes
# the folder's time.
stamp=src/Lumikin.Desktop/obj/run.sh.built
stale() {
  [ -f "$stamp" ] && [ -f "$out/Lumikin.dll" ] || return 0
  [ -n "$(find src \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit)" ] && return 0
  [ -n "$(find Directory.Build.props global.json Lumikin.slnx -newer "$stamp" -print -quit 2>/dev/null)" ]
}
if stale; then
  mkdir -p "$(dirname "$stamp")"
  touch "$stamp.next"
  dotnet build src/Lumikin.Desktop -c Release --nologo -v quiet >&2
  mv "$stamp.next" "$stamp"
fi
exec dotnet "$out/Lumikin.dll" "$@"
