#!/usr/bin/env bash
# Builds and starts the game in a window. Extra arguments go to the game
# (--frames N, --screenshot PATH, --headless, --data-dir DIR).
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
# The player's build: the game with its own runtime, compiled ahead of time as one image (it starts fastest).
echo "Building the game (the first build takes a minute or two)..." >&2
dotnet publish app/Desktop/Solvane.Desktop.csproj -c Release -p:PublishProfile=Player -v quiet -nologo >/dev/null
exe=(app/Desktop/bin/Release/player/Solvane.Desktop)
for a in "$@"; do [ "$a" = "--headless" ] && exec "${exe[@]}" "$@"; done
if [ -n "${DISPLAY:-}" ] || [ -n "${WAYLAND_DISPLAY:-}" ]; then
  exec "${exe[@]}" "$@"
elif command -v xvfb-run >/dev/null 2>&1; then
  echo "No display found: running under xvfb-run (nothing will be visible; use --screenshot PATH to see a frame)." >&2
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "${exe[@]}" "$@"
else
  echo "No display found (DISPLAY is not set) and xvfb-run is not installed." >&2
  echo "Start it from a desktop session, install xvfb, or pass --headless." >&2
  exit 2
fi
