#!/usr/bin/env bash
# Restores, builds, then runs every test project (the window smoke test among them) side by side, at
# most TEST_JOBS at a time (default 3; the end-to-end project, the longest, starts first). Each project's
# output goes to a log of its own, printed whole as soon as that project ends, so no two projects' lines
# interleave; the failed tests are listed again at the end.
set -euo pipefail
cd "$(dirname "$0")"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
jobs=${TEST_JOBS:-3}

dotnet restore DiceRace.slnx
dotnet build DiceRace.slnx -c Release --no-restore

logs=$(mktemp -d)
trap 'rm -rf "$logs"' EXIT
queue=()
for project in tests/DiceRace.EndToEnd/DiceRace.EndToEnd.csproj tests/*/*.csproj; do
  # Support projects say they are not test projects.
  grep -q '<IsTestProject>false</IsTestProject>' "$project" && continue
  [[ " ${queue[*]} " == *" $project "* ]] || queue+=("$project")
done
# The rooms tests once more with every server they start spread over two nodes of one cluster.
queue+=("tests/DiceRace.Rooms.Tests/DiceRace.Rooms.Tests.csproj@two-nodes")

log_of() { echo "$logs/$(basename "${1%@*}" .csproj)${1##*.csproj}.log"; }
declare -A running=()
failed=()
while [ ${#queue[@]} -gt 0 ] || [ ${#running[@]} -gt 0 ]; do
  while [ ${#queue[@]} -gt 0 ] && [ ${#running[@]} -lt "$jobs" ]; do
    project=${queue[0]}
    queue=("${queue[@]:1}")
    nodes=1
    [[ $project == *@two-nodes ]] && nodes=2
    DICERACE_ROOMS_NODES=$nodes dotnet test "${project%@*}" -c Release --no-build --logger "console;verbosity=normal" >"$(log_of "$project")" 2>&1 &
    running[$!]=$project
  done
  rc=0
  wait -n -p done_pid "${!running[@]}" || rc=$?
  project=${running[$done_pid]}
  unset "running[$done_pid]"
  echo "== $project (exit $rc)"
  cat "$(log_of "$project")"
  [ "$rc" -eq 0 ] || failed+=("$project")
done

if [ ${#failed[@]} -gt 0 ]; then
  echo "== FAILED"
  for project in "${failed[@]}"; do
    echo "$project:"
    grep -E '^\s+Failed ' "$(log_of "$project")" || echo "  (no test failed: the run itself did, see its log above)"
  done
  exit 1
fi
echo "== every test project passed"
