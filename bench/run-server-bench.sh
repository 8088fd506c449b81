#!/usr/bin/env bash
# Backend endpoints against the trivial /ping of the same server: throughput, CPU per request, p99 at a fixed rate.
set -euo pipefail
cd "$(dirname "$0")/.."
if ! command -v wrk >/dev/null; then
  sudo_cmd=""; [ "$(id -u)" -ne 0 ] && sudo_cmd="sudo"
  $sudo_cmd apt-get update -qq && $sudo_cmd apt-get install -y -qq wrk
fi
dotnet run -c Release --project bench/Quorbel.Bench.Server -- "$@"
