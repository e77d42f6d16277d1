#!/usr/bin/env bash
# Builds and starts the game in a window. Extra arguments go to the game
# (--frames N, --screenshot PATH, --headless, --data-dir DIR; docs/running.md lists them).
set -euo pipefail
case $0 in */*) cd "${0%/*}" ;; esac
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# Where the game will show, decided before the build so that a machine without a display is told at once. The
# exit code is the game's own for "no window can be opened" (docs/data.md).
readonly kNoWindow=3
how=window
for a in "$@"; do [ "$a" = "--headless" ] && how=headless; done
# The game draws through X11, so a Wayland session counts only through its XWayland (which sets DISPLAY).
if [ "$how" = window ] && [ -z "${DISPLAY:-}" ]; then
  if command -v xvfb-run >/dev/null 2>&1; then
    how=xvfb
  else
    echo "No display found (DISPLAY is not set) and xvfb-run is not installed." >&2
    echo "Start it from a desktop session, install xvfb, or pass --headless." >&2
    exit "$kNoWindow"
  fi
fi

# The player's build: the game with its own runtime, compiled ahead of time as one image (it starts fastest). The
# build tool's minimal output names each project as it is built, so a long first build shows where it is.
echo "Building the game (the first build takes a few minutes; each project is named when it is built)..." >&2
dotnet publish app/Desktop/Solvane.Desktop.csproj -c Release -p:PublishProfile=Player -v minimal -nologo -clp:NoSummary \
  | sed -u -E 's#^ +([A-Za-z0-9_.]+) -> .*#  built \1#' >&2
exe=(app/Desktop/bin/Release/player/Solvane.Desktop)
case $how in
  headless) echo "Starting the game without a window..." >&2; exec "${exe[@]}" "$@" ;;
  window) echo "Starting the game..." >&2; exec "${exe[@]}" "$@" ;;
  xvfb)
    echo "No display found: running under xvfb-run (nothing will be visible; use --screenshot PATH to see a frame)." >&2
    exec xvfb-run -a -s "-screen 0 1280x1024x24" "${exe[@]}" "$@" ;;
esac
