#!/usr/bin/env bash
# Rooms load benchmark: starts a rooms-only server (Release) on 127.0.0.1, then runs the load
# generator once per room count given (default: 50 250), and stops the server.
#   bench/Rooms.LoadGen/run.sh [ROOMS...]        e.g. run.sh 50 250 500 750
# SECONDS_PER_RUN (default 20), PORT (default 5090), URL (use a running server instead, e.g. the host's).
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
rooms=("$@"); [ ${#rooms[@]} -gt 0 ] || rooms=(50 250)
port=${PORT:-5090}
secs=${SECONDS_PER_RUN:-20}
dotnet build -c Release "$here/Rooms.LoadGen.csproj" -v q -nologo >/dev/null
exe="$here/bin/Release/net10.0/Rooms.LoadGen"
ulimit -n 65536 2>/dev/null || true
server_pid=""
if [ -z "${URL:-}" ]; then
  URL="http://127.0.0.1:$port"
  "$exe" serve --urls "$URL" &
  server_pid=$!
  trap '[ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null; wait 2>/dev/null || true' EXIT
  for _ in $(seq 50); do curl -s -o /dev/null "$URL/rooms" && break; sleep 0.2; done
fi
for r in "${rooms[@]}"; do
  "$exe" run --url "$URL" --rooms "$r" --seconds "$secs"
  echo
done
