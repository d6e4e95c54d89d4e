#!/usr/bin/env bash
# Engine frame cost against a direct-call floor. Usage: bench/Engine.Bench/run.sh
set -euo pipefail
cd "$(dirname "$0")"
dotnet run -c Release --project Engine.Bench.csproj
