#!/usr/bin/env bash
# Sets up a fresh machine and opens the game window (with its own server started in-process).
# Paths given to the window (--script, --screenshot, --data) are taken from where you run this.
# The game is built once (Release) and started from its built program; it is rebuilt only when a source,
# project or props file has changed since the last successful build.
set -euo pipefail
here="$PWD"
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
bash scripts/setup.sh

out="src/Quorbel.Desktop/bin/Release/net10.0"
dll="$out/Quorbel.Desktop.dll"
stamp=".cache/play-build.stamp"
build_current() {
  [ -f "$stamp" ] && [ -f "$dll" ] || return 1
  # Anything the desktop's build reads: every source folder and the shared build files. Folders count
  # too, so a file that was deleted or renamed (a branch switch) also rebuilds.
  [ -z "$(find src Directory.Build.props Directory.Packages.props \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit)" ]
}
if ! build_current; then
  mkdir -p .cache
  touch "$stamp.new"
  echo "play: building the game (first run, or sources changed)..."
  log=$(mktemp)
  if ! dotnet build src/Quorbel.Desktop -c Release --nologo -v quiet >"$log" 2>&1; then
    cat "$log" >&2; rm -f "$log"; exit 1
  fi
  rm -f "$log"
  mv "$stamp.new" "$stamp"
fi
cd "$here"
# No display (a server, an SSH session, CI): run on a virtual one rather than fail.
if [ "$(uname -s)" = Linux ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [ -z "${SDL_VIDEODRIVER:-}" ] \
   && command -v xvfb-run >/dev/null 2>&1; then
  echo "play: there is no display here, so the game runs on a virtual one (xvfb-run -a) and nothing shows on screen;" >&2
  echo "play: see it with --screenshot FILE.png --after SECONDS or --script FILE, stop it with Ctrl+C." >&2
  exec xvfb-run -a -s "-screen 0 1024x1280x24" dotnet "$root/$dll" "$@"
fi
exec dotnet "$root/$dll" "$@"
