#!/usr/bin/env bash
# Flood benchmark: each flood against a fresh server (real limits, ulimit -n 1024) while honest
# staked matches play; prints server CPU, RSS, honest p99, settlement and time to cut an attacker.
#   bench/Flood.Bench/run.sh [--tables 4] [--interval-ms 50] [--descriptors 1024] [--only silent-tcp,call-flood]
# Loopback only; about half a minute per flood.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
dotnet build -c Release "$here/Flood.Bench.csproj" -v q -nologo >/dev/null
# The attackers need descriptors of their own; the server gets its own limit from --descriptors.
ulimit -n 65536 2>/dev/null || true
exec "$here/bin/Release/net10.0/Flood.Bench" run "$@"
