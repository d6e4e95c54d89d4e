#!/bin/sh
# Process CPU per second of play in the real window (under Xvfb when there is no display) for the
# menu, the offline start screen and the 4-player board, next to a bare Raylib loop drawing one
# full-window texture at 60 fps, all in one run; then what loading a new block of letters into the
# font atlases costs against measuring a known text.
# Usage: bench/Window.Bench/run.sh [seconds-per-screen]   (default 20)
set -e
cd "$(dirname "$0")"
dotnet build -c Release -v q -nologo Window.Bench.csproj | grep -E "error|rror\(s\)" >&2 || true
if [ -n "$DISPLAY" ]; then
  exec dotnet bin/Release/net10.0/Window.Bench.dll "$@"
fi
exec xvfb-run -a -s "-screen 0 1024x1200x24" dotnet bin/Release/net10.0/Window.Bench.dll "$@"
