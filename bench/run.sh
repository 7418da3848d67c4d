#!/usr/bin/env bash
# The benchmark in one command: builds the app, the bare window and the bench (Release), then
# measures the app against the bare window on a virtual display when there is no display, and
# prints the figures (also written to bench/last-run.md). Options follow the script; see --help.
set -euo pipefail
cd "$(dirname "$0")/.."
bash tools/setup-system.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build bench/bench.slnx -c Release --nologo -v quiet >&2
commit=$(git rev-parse --short HEAD 2>/dev/null || echo unknown)
if [ -n "$(git status --porcelain --untracked-files=no 2>/dev/null)" ]; then commit="$commit with changes not committed"; fi
run=(dotnet bench/Lumikin.Bench/bin/Release/net10.0/Lumikin.Bench.dll --repo "$PWD" --commit "$commit")
if [ -z "${DISPLAY:-}" ]; then
  # -noreset: the server stays up between the programs measured one after another.
  exec xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "${run[@]}" --display "Xvfb, screen 1280x720x24 (started by bench/run.sh)" "$@"
fi
exec "${run[@]}" --display "DISPLAY=$DISPLAY" "$@"
