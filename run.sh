#!/usr/bin/env bash
# Opens Lumikin in a window. Any options are passed on (see --help).
set -euo pipefail
cd "$(dirname "$0")"
bash tools/setup-system.sh
exec dotnet run --project src/Lumikin.Desktop -c Release -- "$@"
