#!/usr/bin/env bash
# One run of the match bench with perf sampling its stepping threads for a while once every match
# plays, then what the samples inside the frames over 1 ms of CPU were in (long_frames.py).
#   bench/Match.Bench/profile.sh MATCHES [OUT_DIR]     e.g. SPEED=6 profile.sh 250 /tmp/profile
# PERF_SECONDS (default 120) and PERF_HZ (default 4000); the bench's settings as run.sh takes them.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
out=${2:-$(mktemp -d)}
mkdir -p "$out"
frames="$out/long-frames.txt"
rm -f "$frames" "$frames.tids"
# Managed code's names for perf: perf names only what the runtime's map lists, which is compiled code
# in plain memory, so precompiled code is not used and compiled code is not double-mapped here.
# The frames that compile are counted apart, so the others are still the ones to look at.
MATCH_BENCH_LONG_FRAMES="$frames" DOTNET_PerfMapEnabled=1 DOTNET_ReadyToRun="${READY_TO_RUN:-0}" DOTNET_EnableWriteXorExecute=0 "$here/run.sh" "$1" > "$out/bench.txt" 2>&1 &
bench=$!
while [ ! -s "$frames.tids" ]; do
  kill -0 $bench 2>/dev/null || { echo "the bench ended before every match played"; cat "$out/bench.txt"; exit 1; }
  sleep 1
done
perf record -q -e cpu-clock -F "${PERF_HZ:-4000}" -g -k mono -t "$(head -1 "$frames.tids")" -o "$out/perf.data" -- sleep "${PERF_SECONDS:-120}" 2>"$out/perf.err" || true
wait $bench || true
tail -20 "$out/bench.txt"
perf script -i "$out/perf.data" -F tid,time,ip,sym,dso 2>/dev/null > "$out/perf.txt"
python3 "$here/long_frames.py" "$frames" "$out/perf.txt" | tee "$out/attribution.txt"
