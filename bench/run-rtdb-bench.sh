#!/usr/bin/env bash
# Realtime tree database: listener fan-out latency and append throughput with listeners against none.
#   bash bench/run-rtdb-bench.sh [LISTENERS=1000] [APPENDS=40] [THROUGHPUT_LISTENERS=100] [SECONDS=5]
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
ulimit -n "$(ulimit -Hn)" 2>/dev/null || true
dotnet run -c Release --project bench/Quorbel.Bench.Rtdb -- "$@"
