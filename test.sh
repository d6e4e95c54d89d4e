#!/usr/bin/env bash
# Restores, builds and runs every test project, the window smoke test among them.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet restore DiceRace.slnx
dotnet build DiceRace.slnx -c Release --no-restore

failed=0
for project in tests/*/*.csproj; do
  echo "== $project"
  dotnet test "$project" -c Release --no-build --logger "console;verbosity=normal" || failed=1
done
exit $failed
