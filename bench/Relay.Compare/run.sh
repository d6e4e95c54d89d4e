#!/usr/bin/env bash
# Our rooms server against a Colyseus 0.18 relay under the same load (default 250 rooms x 4 clients,
# a call every 100 ms from each, relayed to the room's 3 others): prints each run's figures and the
# ratios ours / Colyseus of throughput, p99 send -> delivered and server CPU per delivered call.
#   bench/Relay.Compare/run.sh [--port 5600] [--colyseus-port 2567] [--runs 3] [--rooms 250]
#       [--seconds 20] [--warmup 10] [--processes 5] [--only ours|colyseus]
# Installs Colyseus with npm into colyseus/node_modules (git-ignored) on first use.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
if [ ! -d "$here/colyseus/node_modules/@colyseus/core" ]; then
  (cd "$here/colyseus" && npm install --no-audit --no-fund --loglevel=error)
fi
dotnet build -c Release "$here/Relay.Compare.csproj" -v q -nologo >/dev/null
ulimit -n 65536 2>/dev/null || true
exec "$here/bin/Release/net10.0/Relay.Compare" compare --colyseus-dir "$here/colyseus" "$@"
