#!/usr/bin/env bash
# Sets up a fresh machine and opens the game window (with its own server started in-process).
# Paths given to the window (--script, --screenshot, --data) are taken from where you run this.
set -euo pipefail
here="$PWD"
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
bash scripts/setup.sh
cd "$here"
exec dotnet run --project "$root/src/Quorbel.Desktop" -c Release -- "$@"
