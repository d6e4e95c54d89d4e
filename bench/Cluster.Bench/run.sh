#!/usr/bin/env bash
# Cluster benchmark: the referee benchmark's staked matches on one node, on two nodes with the same rooms,
# and on two nodes with twice the rooms, every room's players spread over both nodes; prints matches per
# second of server CPU of each, the ratio of the third to the first (x2: what two nodes carry against one
# on the same CPU each), and the roll p99 of the second against the first (the same load).
#   bench/Cluster.Bench/run.sh [--rooms 100] [--interval-ms 50] [--stake 10] [--ramp-seconds 5] [--port N] [--silo-port M] [--placement spread|room]
# --port N: the nodes' HTTP ports N and N+1 (default: free ones); --silo-port M: their silo ports M and M+1.
# --placement room: every player on its room's node (the rooms spread, no player on the other node).
# Starts a throwaway Redis (from port 6380) and PostgreSQL (from port 5440, its default durability) as
# .ci/run does, which needs root; or set DICERACE_BENCH_REDIS and DICERACE_BENCH_POSTGRES to use others.
# Takes about three times the longest match: 5-6 minutes at 100 rooms and 50 ms per call.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
dotnet build -c Release "$here/Cluster.Bench.csproj" -v q -nologo >/dev/null
ulimit -n 65536 2>/dev/null || true
stops=()
trap 'for s in "${stops[@]}"; do $s; done' EXIT
if [ -z "${DICERACE_BENCH_POSTGRES:-}" ]; then
  . "$root/.ci/postgres.sh"
  PG_DURABLE=1 postgres_start 5440
  stops+=(postgres_stop)
  export DICERACE_BENCH_POSTGRES="$DICERACE_TEST_POSTGRES"
fi
if [ -z "${DICERACE_BENCH_REDIS:-}" ]; then
  . "$root/.ci/redis.sh"
  redis_start 6380
  stops+=(redis_stop)
  export DICERACE_BENCH_REDIS="$DICERACE_TEST_REDIS"
fi
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
"$here/bin/Release/net10.0/Cluster.Bench" run "$@"
echo "load average: $(cut -d' ' -f1-3 /proc/loadavg)"
