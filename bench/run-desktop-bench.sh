#!/usr/bin/env bash
# Frame time of the real match screen during play at 540 x 960 under a virtual display on Mesa's software renderer.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build bench/Quorbel.Desktop.Bench -c Release --nologo -v quiet >/dev/null
LIBGL_ALWAYS_SOFTWARE=1 xvfb-run -a -s "-screen 0 1024x1280x24 -nolisten tcp" \
  dotnet bench/Quorbel.Desktop.Bench/bin/Release/net10.0/Quorbel.Desktop.Bench.dll "$@"
