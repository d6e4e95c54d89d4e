#!/bin/sh
# The 4-player offline board played to game over by autoplay on the virtual clock.
# Usage: bench/Offline.Bench/run.sh [seed]
set -e
cd "$(dirname "$0")"
dotnet run -c Release --project Offline.Bench.csproj -- "$@"
