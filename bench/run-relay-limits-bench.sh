#!/usr/bin/env bash
# Lobby flood: bytes and time per lobby join with the relay's limits, against a core with the earlier limits in the same run.
#   bash bench/run-relay-limits-bench.sh [--rooms R] [--joins J]
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet run -c Release --project bench/Quorbel.Bench.RelayLimits -- "$@"
