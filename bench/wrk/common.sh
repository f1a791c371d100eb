# Shared by the wrk scripts (sourced, not run): builds the bench and the tracker in Release, keeps
# one temporary data folder, and stops the server started last (its pid in $pid) on exit.
dotnet build -c Release --nologo -v q bench >/dev/null
dotnet build -c Release --nologo -v q tracker >/dev/null
data=$(mktemp -d)
pid=

stop() { [ -n "$pid" ] && kill "$pid" 2>/dev/null && wait "$pid" 2>/dev/null || true; pid=; }
trap 'stop; rm -rf "$data"' EXIT

# Waits up to 30 s for an address to answer.
wait_for() {
  for _ in $(seq 1 300); do curl -s -o /dev/null "$1" && return 0; sleep 0.1; done
  echo "no answer from $1" >&2; exit 1
}
