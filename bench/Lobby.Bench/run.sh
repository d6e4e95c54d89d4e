#!/usr/bin/env bash
# Matchmaking and remote-call latency of headless game clients (each its own engine and rooms
# client) against one server on 127.0.0.1, next to bare SignalR clients doing the same calls.
# Usage: bench/Lobby.Bench/run.sh [ROOMS...]   (default: 100 250); CALL_SECONDS (default 10),
# GAP_MS (default 1: milliseconds between two players' presses, 0 = all at once)
set -euo pipefail
cd "$(dirname "$0")"
ulimit -n 65536 2>/dev/null || true
rooms=("$@"); [ ${#rooms[@]} -gt 0 ] || rooms=(100 250)
dotnet build -c Release Lobby.Bench.csproj -v q -nologo >/dev/null
for r in "${rooms[@]}"; do
  dotnet bin/Release/net10.0/Lobby.Bench.dll --rooms "$r" --call-seconds "${CALL_SECONDS:-10}" --gap-ms "${GAP_MS:-1}"
  echo
done
