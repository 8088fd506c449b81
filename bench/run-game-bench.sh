#!/usr/bin/env bash
# Requests per second and p99 of GameOver_v3 and LoadRank_v2 with 100,000 ranked players, against /ping of the same server.
set -euo pipefail
cd "$(dirname "$0")/.."
if ! command -v wrk >/dev/null; then
  sudo_cmd=""; [ "$(id -u)" -ne 0 ] && sudo_cmd="sudo"
  $sudo_cmd apt-get update -qq && $sudo_cmd apt-get install -y -qq wrk
fi
dotnet run -c Release --project bench/Quorbel.Bench.Game -- "$@"
