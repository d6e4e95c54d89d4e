#!/usr/bin/env bash
# Wallet throughput: deposits and withdrawals through the HTTP API at 1, 8 and 64 clients,
# next to the same balance-update-plus-ledger transaction run directly on SQLite.
# Usage: bench/Wallet.Bench/run.sh [seconds per measurement, default 3] [--port N] [--runs N (default 3)]
# Prints the API's rate as a share of direct SQLite with the same commit batching, and its p50 against direct's.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)"
dotnet run -c Release --project "$here/Wallet.Bench.csproj" -- "$@"
