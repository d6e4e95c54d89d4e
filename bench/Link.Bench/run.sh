#!/usr/bin/env bash
# The game over shaped links in network namespaces (root, vde2, iproute2). Builds, then runs a mode:
#   bench/Link.Bench/run.sh latency|blackouts|rejoin|replay [options]   (see README.md)
# The rig removes its namespaces and programs when it ends; the trap does it too if it is killed.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
if [ "${1:-}" != replay ]; then
  if [ "$(id -u)" != 0 ]; then echo "needs root (network namespaces, tap devices)" >&2; exit 2; fi
  command -v wirefilter >/dev/null || { echo "installing vde2"; apt-get install -y -qq vde2 >/dev/null; }
fi
dotnet build -c Release "$here/Link.Bench.csproj" -v q -nologo >/dev/null
"$here/bin/Release/net10.0/Link.Bench" "$@" &
bench=$!
# On Ctrl+C or a kill: stop the bench by its id; the next rig run sweeps what a killed one left.
trap 'kill -TERM $bench 2>/dev/null; wait $bench' INT TERM
wait $bench
