#!/usr/bin/env bash
# Concurrent 4-player online matches against one server process on this machine, played to the
# end by autoplay. Runs once per match count given (default: 50 250).
#   bench/Match.Bench/run.sh [MATCHES...]          e.g. run.sh 50 250
# WORKERS (client threads, default: one per core), PROCESSES (client processes the matches and workers
# are shared out between, default 1), FPS (default 60), SPEED (game seconds per real second,
# default 4), PORT (the server's, default a free one), DELAY_MS (added each way between the clients and
# the server, default 0). Prints roll p50/p99 and the frames over 100 us.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$here/../.." && pwd)
counts=("$@"); [ ${#counts[@]} -gt 0 ] || counts=(50 250)
dotnet build -c Release "$root/src/DiceRace.Server/DiceRace.Server.csproj" -v q -nologo >/dev/null
# Published ReadyToRun like the game (its own and the engine's assemblies precompiled), so first
# use in a match runs precompiled code as a player's would, not the JIT's first tier.
dotnet publish -c Release "$here/Match.Bench.csproj" -v q -nologo -r "$(dotnet --info | awk '/RID:/ {print $2; exit}')" \
  --self-contained false -p:PublishReadyToRun=true -o "$here/bin/r2r" >/dev/null
ulimit -n 65536 2>/dev/null || true
for m in "${counts[@]}"; do
  "$here/bin/r2r/Match.Bench" --server-dll "$root/src/DiceRace.Server/bin/Release/net10.0/DiceRace.Server.dll" \
    --matches "$m" --workers "${WORKERS:-$(nproc)}" --fps "${FPS:-60}" --speed "${SPEED:-4}" --port "${PORT:-0}" --delay-ms "${DELAY_MS:-0}" \
    --processes "${PROCESSES:-1}"
  echo
done
