#!/bin/sh
# The 4-player offline board played to game over by autoplay on the virtual clock.
# Prints the board frame's CPU against the start screen's, three runs and their spread.
# Usage: bench/Offline.Bench/run.sh [seed]
set -e
cd "$(dirname "$0")"
dotnet run -c Release --project Offline.Bench.csproj -- "$@"
