#!/bin/sh
# The computer levels' strength table and the top level's decision time.
# Usage: bench/Computer.Bench/run.sh [games per line, default 4000] [seed, default 1]
set -e
cd "$(dirname "$0")"
dotnet run -c Release --project Computer.Bench.csproj -- "$@"
