#!/usr/bin/env bash
# Hostile forms from outside the process: wrk posts the many-field body (bench/wrk/many-fields.lua)
# on ATTACKERS connections, first to the bench's bare endpoint that answers 400 without reading the
# body (what moving the bytes costs), then to a stand-alone tracker (SQLite, its own server GC)
# while a second wrk registers devices on one connection (bench/wrk/initialize.lua); that client
# also runs alone first. Each server takes a second of its load before it is measured. Loopback
# only, bounded by DURATION.
#   bench/wrk/attack.sh
set -euo pipefail
cd "$(dirname "$0")/../.."
DURATION=${DURATION:-5s}
ATTACKERS=${ATTACKERS:-32}
PORT=${PORT:-5301}

source bench/wrk/common.sh

url="http://127.0.0.1:$PORT/tracker/initialize"
summary() { grep -E "Requests/sec|Non-2xx|Socket errors|^ +(50|99)%|requests in"; }
attack() { wrk -t4 -c"$ATTACKERS" -d"$1" --latency -s bench/wrk/many-fields.lua "$url"; }
echo "load average $(cut -d' ' -f1-3 /proc/loadavg) before"

dotnet bench/bin/Release/net10.0/Bench.dll bare-refusal "http://127.0.0.1:$PORT" >/dev/null & pid=$!
wait_for "http://127.0.0.1:$PORT/"
attack 1s >/dev/null
echo "== many-field body, bare 400 endpoint"
attack "$DURATION" | summary
stop

dotnet tracker/bin/Release/net10.0/Tracker.dll --urls "http://127.0.0.1:$PORT" --Tracker:DataDirectory="$data" \
  --Tracker:RateLimits:PerAddressPerSecond=0 --Tracker:RateLimits:PerPlayerPerSecond=0 \
  --Logging:LogLevel:Default=Error & pid=$!
wait_for "http://127.0.0.1:$PORT/tracker/ready"
RUN=warm wrk -t1 -c1 -d1s -s bench/wrk/initialize.lua "$url" >/dev/null
attack 1s >/dev/null
echo "== /initialize alone"
RUN=alone wrk -t1 -c1 -d"$DURATION" --latency -s bench/wrk/initialize.lua "$url" | summary
out=$(mktemp)
attack "$DURATION" > "$out" & attacking=$!
echo "== /initialize beside $ATTACKERS attackers"
RUN=beside wrk -t1 -c1 -d"$DURATION" --latency -s bench/wrk/initialize.lua "$url" | summary
wait "$attacking"
echo "== many-field body, tracker (every answer 400)"
summary < "$out"
rm -f "$out"
echo "load average $(cut -d' ' -f1-3 /proc/loadavg) after"
