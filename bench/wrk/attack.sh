#!/usr/bin/env bash
# Hostile forms from outside the process: a stand-alone tracker (SQLite, its own server GC) takes
# wrk's many-field bodies (bench/wrk/many-fields.lua) on ATTACKERS connections while a second wrk
# registers devices on one connection (bench/wrk/initialize.lua); that client also runs alone
# first. Loopback only, bounded by DURATION.
#   bench/wrk/attack.sh
set -euo pipefail
cd "$(dirname "$0")/../.."
DURATION=${DURATION:-5s}
ATTACKERS=${ATTACKERS:-32}
PORT=${PORT:-5301}

dotnet build -c Release --nologo -v q tracker >/dev/null
data=$(mktemp -d)
pid=
stop() { [ -n "$pid" ] && kill "$pid" 2>/dev/null && wait "$pid" 2>/dev/null || true; pid=; }
trap 'stop; rm -rf "$data"' EXIT

dotnet tracker/bin/Release/net10.0/Tracker.dll --urls "http://127.0.0.1:$PORT" --Tracker:DataDirectory="$data" \
  --Tracker:RateLimits:PerAddressPerSecond=0 --Tracker:RateLimits:PerPlayerPerSecond=0 \
  --Logging:LogLevel:Default=Warning & pid=$!
for _ in $(seq 1 300); do curl -s -o /dev/null "http://127.0.0.1:$PORT/tracker/ready" && break; sleep 0.1; done

url="http://127.0.0.1:$PORT/tracker/initialize"
summary() { grep -E "Requests/sec|Non-2xx|Socket errors|^ +(50|99)%|requests in"; }
echo "load average $(cut -d' ' -f1-3 /proc/loadavg) before"
echo "== /initialize alone"
RUN=alone wrk -t1 -c1 -d"$DURATION" --latency -s bench/wrk/initialize.lua "$url" | summary
out=$(mktemp)
wrk -t4 -c"$ATTACKERS" -d"$DURATION" --latency -s bench/wrk/many-fields.lua "$url" > "$out" & attack=$!
echo "== /initialize beside $ATTACKERS attackers"
RUN=beside wrk -t1 -c1 -d"$DURATION" --latency -s bench/wrk/initialize.lua "$url" | summary
wait "$attack"
echo "== many-field body (every answer 400)"
summary < "$out"
rm -f "$out"
echo "load average $(cut -d' ' -f1-3 /proc/loadavg) after"
