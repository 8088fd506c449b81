#!/usr/bin/env bash
# The window's benches under a virtual display on Mesa's software renderer, each ending with one JSON line:
#   bash bench/run-desktop-bench.sh            both
#   bash bench/run-desktop-bench.sh frames [N] frame time of a match at 540 x 960 against the idle lobby
#   bash bench/run-desktop-bench.sh startup [RUNS]  play.sh start to sign-in screen / lobby, against the 2-s floor
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet build bench/Quorbel.Desktop.Bench -c Release --nologo -v quiet -clp:NoSummary >/dev/null
bench() {
  LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1024x1280x24 -nolisten tcp" \
    dotnet bench/Quorbel.Desktop.Bench/bin/Release/net10.0/Quorbel.Desktop.Bench.dll "$@"
}
if [ "$#" -gt 0 ]; then bench "$@"; exit; fi
bench frames
bench startup
