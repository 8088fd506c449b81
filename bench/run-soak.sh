#!/usr/bin/env bash
# The agreement soak: seeded whole online matches over the in-process relay; one summary line, then every disagreement and hang.
#   bash bench/run-soak.sh --matches 1000 --seed 1 [--parallel 6]
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run -c Release --project bench/Quorbel.Bench.Soak -- "$@"
