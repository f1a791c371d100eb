#!/usr/bin/env bash
# The load test from outside the process: wrk (Debian package) posts distinct progress uploads,
# first to the bench's bare Kestrel endpoint, then to a stand-alone tracker on SQLite (and, with a
# connection string as the first argument, on PostgreSQL). Loopback only, bounded by DURATION.
# Each measured run follows a WARMUP run on new connections, as the in-process load test warms up:
# a server's first second (its first requests compiling their code, 50 at once) is not its steady
# state; WARMUP=0 measures from the start.
#   bench/wrk/run.sh ["Host=127.0.0.1;Port=5432;Username=...;Database=..."]
set -euo pipefail
cd "$(dirname "$0")/../.."
DURATION=${DURATION:-20s}
WARMUP=${WARMUP:-3s}
CONNECTIONS=${CONNECTIONS:-50}
PLAYERS=${PLAYERS:-50}
PORT=${PORT:-5300}
export PLAYERS

source bench/wrk/common.sh

run_wrk() {
  echo "== $1"
  if [ "$WARMUP" != 0 ]; then
    RUN="warm$$" wrk -t4 -c"$CONNECTIONS" -d"$WARMUP" -s bench/wrk/progress.lua "http://127.0.0.1:$PORT/tracker/updatePlayerProgress" >/dev/null
  fi
  wrk -t4 -c"$CONNECTIONS" -d"$DURATION" --latency -s bench/wrk/progress.lua "http://127.0.0.1:$PORT/tracker/updatePlayerProgress" \
    | grep -E "Requests/sec|Non-2xx|Socket errors|^ +(50|99)%|requests in|^p99"
}

dotnet bench/bin/Release/net10.0/Bench.dll bare "http://127.0.0.1:$PORT" & pid=$!
wait_for "http://127.0.0.1:$PORT/"
run_wrk "bare Kestrel"
stop

serve() {
  dotnet tracker/bin/Release/net10.0/Tracker.dll --urls "http://127.0.0.1:$PORT" \
    --Tracker:RateLimits:PerAddressPerSecond=0 --Tracker:RateLimits:PerPlayerPerSecond=0 \
    --Logging:LogLevel:Default=Warning "$@" & pid=$!
  wait_for "http://127.0.0.1:$PORT/tracker/ready"
  for i in $(seq 1 "$PLAYERS"); do
    curl -s -o /dev/null -d "clientApiVersion=1.2&secretKey=dev-secret-key&gameId=1&platform=0&deviceId=wrk-$i" \
      "http://127.0.0.1:$PORT/tracker/initialize"
  done
}

serve "--Tracker:DataDirectory=$data"
run_wrk "tracker, SQLite"
stop

if [ $# -ge 1 ]; then
  serve "--Tracker:PostgresConnectionString=$1"
  run_wrk "tracker, PostgreSQL"
  stop
fi
