#!/usr/bin/env bash
# Restores, builds, then runs every test project (the window smoke test among them) side by side. Each
# project's output goes to a log of its own, printed whole as soon as that project ends, so no two
# projects' lines interleave; the failed tests are listed again at the end.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet restore DiceRace.slnx
dotnet build DiceRace.slnx -c Release --no-restore

logs=$(mktemp -d)
trap 'rm -rf "$logs"' EXIT
declare -A project_of=()
for project in tests/*/*.csproj; do
  # Support projects say they are not test projects.
  grep -q '<IsTestProject>false</IsTestProject>' "$project" && continue
  name=$(basename "$project" .csproj)
  dotnet test "$project" -c Release --no-build --logger "console;verbosity=normal" >"$logs/$name.log" 2>&1 &
  project_of[$!]=$project
done

failed=()
while [ ${#project_of[@]} -gt 0 ]; do
  rc=0
  wait -n -p done_pid "${!project_of[@]}" || rc=$?
  project=${project_of[$done_pid]}
  unset "project_of[$done_pid]"
  echo "== $project (exit $rc)"
  cat "$logs/$(basename "$project" .csproj).log"
  [ "$rc" -eq 0 ] || failed+=("$project")
done

if [ ${#failed[@]} -gt 0 ]; then
  echo "== FAILED"
  for project in "${failed[@]}"; do
    echo "$project:"
    grep -E '^\s+Failed ' "$logs/$(basename "$project" .csproj).log" || echo "  (no test failed: the run itself did, see its log above)"
  done
  exit 1
fi
echo "== every test project passed"
