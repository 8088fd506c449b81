#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks to build, test and play Quorbel, then restores NuGet packages.
# Safe to run again, and quick: apt is asked only for missing packages, and the restore is skipped while
# every project's restore output is newer than every project, props and solution file.
set -euo pipefail
cd "$(dirname "$0")/.."

# xvfb/xauth: a virtual display for the window tests and headless play; mesa: software OpenGL for MonoGame;
# fonts-nanum: a Korean font for every label; imagemagick: reading screenshots back in tests.
need=(xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 fonts-nanum fonts-ipafont-gothic fonts-dejavu-core imagemagick postgresql redis-server)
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

# The restore is current when a stamp written after the last successful restore is newer than every file
# that can change it, and every project still has its restore output (a clean or a new project restores).
stamp=.cache/restore.stamp
restore_current() {
  [ -f "$stamp" ] || return 1
  local inputs
  inputs=$(find . \( -name bin -o -name obj -o -name .git -o -name .cache \) -prune -o \
    \( -name '*.csproj' -o -name '*.props' -o -name '*.targets' -o -name '*.slnx' -o -name 'nuget.config' -o -name 'NuGet.Config' -o -name 'global.json' \) -print)
  local f
  while IFS= read -r f; do
    [ -n "$f" ] || continue
    [ "$f" -nt "$stamp" ] && return 1
  done <<< "$inputs"
  # Every project of the solution (the ones the restore covers) has its restore output.
  while IFS= read -r f; do
    [ -f "$(dirname "$f")/obj/project.assets.json" ] || return 1
  done < <(grep -o 'Path="[^"]*\.csproj"' Quorbel.slnx | sed 's/^Path="//; s/"$//')
  return 0
}
if ! restore_current; then
  mkdir -p .cache
  touch "$stamp.new"
  dotnet restore Quorbel.slnx --verbosity quiet
  mv "$stamp.new" "$stamp"
fi
