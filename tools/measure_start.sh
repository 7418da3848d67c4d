#!/usr/bin/env bash
# Start-to-first-frame time of the packaged program against the framework-dependent build run
# through dotnet: the wall time of `--frames 1` (start, open the window, build Home, draw one
# frame, quit), each run RUNS times (default 10) in turn, one unmeasured run of each first;
# prints the median and the range of each in milliseconds. Needs an X display (run it under
# xvfb-run) and a built tree (./test.sh or dotnet build -c Release).
#   tools/measure_start.sh [ARCHIVE]   the Linux archive to measure (default: dist/, made if missing)
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
runs=${RUNS:-10}
version=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' "$root/Directory.Build.props" | head -n1)
archive=${1:-$root/dist/lumikin-$version-linux-x64.tar.gz}
[ -f "$archive" ] || archive=$("$root/tools/package.sh" --rid linux-x64)
dll="$root/src/Lumikin.Desktop/bin/Release/net10.0/Lumikin.dll"
[ -f "$dll" ] || { echo "measure_start: build first (dotnet build Lumikin.slnx -c Release)" >&2; exit 1; }
[ -n "${DISPLAY:-}" ] || { echo "measure_start: no DISPLAY (run under xvfb-run)" >&2; exit 1; }

work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
tar -C "$work" -xzf "$archive"
published="$work/lumikin-$version-linux-x64/lumikin"

once() { # label program...
  local start end
  start=$(date +%s%N)
  "${@:2}" --data-dir "$work/data-$1" --frames 1 >/dev/null 2>&1 || { echo "measure_start: $1 failed" >&2; exit 1; }
  end=$(date +%s%N)
  echo $(((end - start) / 1000000)) >>"$work/$1.ms"
}
once published "$published"; once dotnet dotnet "$dll"
: >"$work/published.ms"; : >"$work/dotnet.ms"
for _ in $(seq "$runs"); do
  once published "$published"
  once dotnet dotnet "$dll"
done
for label in published dotnet; do
  sort -n "$work/$label.ms" | awk -v l="$label" '{ v[NR] = $1 } END {
    m = NR % 2 ? v[(NR + 1) / 2] : (v[NR / 2] + v[NR / 2 + 1]) / 2
    printf "%-10s median %d ms  (min %d, max %d, %d runs)\n", l, m, v[1], v[NR], NR }'
done
