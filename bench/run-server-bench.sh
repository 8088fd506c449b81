#!/usr/bin/env bash
# Requests per second and p99 latency of CheckUID_v2 against the trivial /ping of the same server.
set -euo pipefail
cd "$(dirname "$0")/.."
if ! command -v wrk >/dev/null; then
  sudo_cmd=""; [ "$(id -u)" -ne 0 ] && sudo_cmd="sudo"
  $sudo_cmd apt-get update -qq && $sudo_cmd apt-get install -y -qq wrk
fi
dotnet run -c Release --project bench/Quorbel.Bench.Server -- "$@"
