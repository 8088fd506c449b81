#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks to build, test and play Quorbel, then restores NuGet packages.
# Safe to run again: it only asks apt for packages that are missing.
set -euo pipefail
cd "$(dirname "$0")/.."

# xvfb/xauth: a virtual display for the window tests; mesa: software OpenGL for MonoGame;
# fonts-nanum: a Korean font for every label; imagemagick: reading screenshots back in tests.
need=(xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 fonts-nanum imagemagick postgresql redis-server)
missing=()
for p in "${need[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  echo "setup: installing ${missing[*]}"
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET 10 SDK is required (dotnet on PATH)" >&2
  exit 1
fi
dotnet restore Quorbel.slnx --verbosity quiet
