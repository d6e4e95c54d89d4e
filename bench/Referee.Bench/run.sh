#!/usr/bin/env bash
# Referee benchmark: N staked 4-player rooms (default 250) play one match each against the refereed
# server and, at the same time, against the same server without the bank; prints each server's CPU
# per relayed call and per match, the latency to the last receiver, and whether every match settled.
#   bench/Referee.Bench/run.sh [--rooms 250] [--interval-ms 100] [--stake 10] [--ramp-seconds 5]
# With "computers" first, one refereed server plays N unstaked rooms of 4 people, then N rooms of one
# person and 3 computer seats pausing the interval; prints server CPU per match of each and the ratio.
#   bench/Referee.Bench/run.sh computers [--rooms 250] [--interval-ms 100] [--ramp-seconds 5]
# Takes about as long as the longest match: 3-4 minutes at 250 rooms and 100 ms per call.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
dotnet build -c Release "$here/Referee.Bench.csproj" -v q -nologo >/dev/null
ulimit -n 65536 2>/dev/null || true
command=run
if [[ ${1:-} == computers ]]; then command=computers; shift; fi
exec "$here/bin/Release/net10.0/Referee.Bench" "$command" "$@"
