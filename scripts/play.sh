#!/usr/bin/env bash
# Sets up a fresh machine and opens the game window (with its own server started in-process).
set -euo pipefail
cd "$(dirname "$0")/.."
bash scripts/setup.sh
exec dotnet run --project src/Quorbel.Desktop -c Release -- "$@"
