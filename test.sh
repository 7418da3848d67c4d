#!/usr/bin/env bash
# Runs every test: the headless engine and app tests, and the window tests under a virtual display.
# On a fresh machine it first installs what the tests need (as root, through apt-get).
set -euo pipefail
cd "$(dirname "$0")"
bash tools/setup-system.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Lumikin.slnx -c Release --nologo -v quiet
log=$(mktemp)
trap 'rm -f "$log"' EXIT
run=(dotnet test Lumikin.slnx -c Release --no-build --nologo)
if command -v xvfb-run >/dev/null 2>&1; then
  # -noreset: without it the server resets whenever its last client leaves, and a program that
  # connects during the reset fails inside the window library.
  run=(xvfb-run -a -s "-screen 0 1280x720x24 -noreset" "${run[@]}")
fi
set +e
"${run[@]}" 2>&1 | tee "$log"
status=${PIPESTATUS[0]}
set -e
# One closing line over both test projects.
passed=$(grep -oE 'Passed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
failed=$(grep -oE 'Failed: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
skipped=$(grep -oE 'Skipped: +[0-9]+' "$log" | awk '{s+=$2} END {print s+0}')
echo "$passed passed, $failed failed, $skipped skipped"
exit "$status"
