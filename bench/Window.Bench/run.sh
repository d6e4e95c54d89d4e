#!/bin/sh
# Process CPU per second of play in the real window (under Xvfb when there is no display) for the
# menu, the offline start screen and the 4-player board, next to a bare Raylib loop drawing one
# full-window texture at 60 fps, all in one run; what a new block of letters costs the frame;
# and cold start: the published game (ReadyToRun) opening its menu against a bare Raylib window,
# from process start to exit after the first frame, with the ratio.
# Usage: bench/Window.Bench/run.sh [seconds-per-screen] [--only cold|fonts|screens]   (default 20)
set -e
cd "$(dirname "$0")"
dotnet build -c Release -v q -nologo Window.Bench.csproj | grep -E " error |[1-9][0-9]* Error" >&2 || true
dotnet publish -c Release -v q -nologo ../../src/DiceRace/DiceRace.csproj -o bin/game | grep -E " error |[1-9][0-9]* Error" >&2 || true
bench="dotnet bin/Release/net10.0/Window.Bench.dll"
if [ -n "$DISPLAY" ]; then
  exec $bench "$@" --game bin/game/DiceRace
fi
exec xvfb-run -a -s "-screen 0 1024x1200x24" $bench "$@" --game bin/game/DiceRace
