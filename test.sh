#!/usr/bin/env bash
# Runs every test: the headless engine and app tests, and the window tests under a virtual display.
# On a fresh machine it first installs what the tests need (as root, through apt-get).
set -euo pipefail
cd "$(dirname "$0")"
bash tools/setup-system.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Lumikin.slnx -c Release --nologo -v quiet
if command -v xvfb-run >/dev/null 2>&1; then
  exec xvfb-run -a -s "-screen 0 1280x720x24" dotnet test Lumikin.slnx -c Release --no-build --nologo
else
  exec dotnet test Lumikin.slnx -c Release --no-build --nologo
fi
