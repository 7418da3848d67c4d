#!/usr/bin/env bash
# Speak every clip listed in tools/voice/*.txt into Content/audio/voice/ (see tools/lib/voice.py).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
need() { command -v "$1" >/dev/null || { echo "make_voice: $1 missing (apt-get install $2)" >&2; exit 1; }; }
need festival festival
need sox sox
need oggenc vorbis-tools
need python3 python3
[ -d /usr/share/festival/voices/us/cmu_us_slt_arctic_hts ] ||
  { echo "make_voice: festival voice cmu_us_slt_arctic_hts missing (apt-get install festvox-us-slt-hts)" >&2; exit 1; }
exec python3 "$here/lib/voice.py"
