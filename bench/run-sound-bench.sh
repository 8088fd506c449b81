#!/usr/bin/env bash
# Renders every sound clip to WAV files and times it against the length of the audio made.
#   bash bench/run-sound-bench.sh [export [FOLDER]]   or   bash bench/run-sound-bench.sh bench   (BenchmarkDotNet)
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
dotnet run -c Release --project bench/Quorbel.Art.Sound.Bench -- "${@:-export}"
