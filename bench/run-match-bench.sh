#!/usr/bin/env bash
# Offline 4-seat item matches between computer players at full speed on the manual clock, against an idle client.
#   bash bench/run-match-bench.sh [MATCHES]   (default 20)
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet run -c Release --project bench/Quorbel.Bench.Match -- "$@"
