#!/usr/bin/env bash
# Wallet throughput: deposits and withdrawals through the HTTP API at 1, 8 and 64 clients,
# next to the same balance-update-plus-ledger transaction run directly on the database.
# Usage: bench/Wallet.Bench/run.sh [--postgres] [seconds per measurement, default 3] [--port N] [--runs N (default 3)]
# SQLite (default): the API's rate as a share of direct SQLite with the same commit batching.
# --postgres: starts a throwaway PostgreSQL server (as .ci/run does, but with its default durability:
# fsync and synchronous commit on), runs the wallet on it, and compares with direct PostgreSQL on as
# many connections, one commit per operation. Needs root (the server runs as the postgres user).
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
if [ "${1:-}" = --postgres ]; then
  shift
  . "$here/../../.ci/postgres.sh"
  trap postgres_stop EXIT
  PG_DURABLE=1 postgres_start 5440
  export DICERACE_BENCH_POSTGRES="$DICERACE_TEST_POSTGRES"
fi
dotnet run -c Release --project "$here/Wallet.Bench.csproj" -- "$@"
