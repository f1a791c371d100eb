#!/usr/bin/env bash
# The whole suite N times in a row (the README's `dotnet test`, with a TRX logger per test project)
# while stress-ng loads the machine: `stress-ng --cpu <2 x cores> --io 4`. Prints per run the
# passed, failed and skipped counts, the wall time and the load average at its end; exits non-zero
# when any run fails (a failed test, no TRX, zero tests, or dotnet test failing).
#
#   bench/suite/stress-runs.sh [--runs N] [--results DIR] [--repo DIR] [--quiet] [-- ARGS...]
#
#   --runs N       runs in a row (default 3)
#   --results DIR  where the TRX files go, one folder per run (default: a new folder under /tmp)
#   --repo DIR     the checkout whose suite runs (default: this one), e.g. an older commit's worktree
#   --quiet        no stress-ng: the same runs on the machine as it is, for a baseline
#   ARGS           more arguments for `dotnet test`
#
# Compare two sets of results test by test (the tests that grew slower, worst first):
#   dotnet run -c Release --project bench -- suite-compare BEFORE_DIR AFTER_DIR
set -euo pipefail

runs=3
results=""
repo="$(cd "$(dirname "$0")/../.." && pwd)"
stress=1
extra=()
while [ $# -gt 0 ]; do
  case "$1" in
    --runs) runs="$2"; shift 2 ;;
    --results) results="$2"; shift 2 ;;
    --repo) repo="$(cd "$2" && pwd)"; shift 2 ;;
    --quiet) stress=0; shift ;;
    --) shift; extra=("$@"); break ;;
    *) echo "unknown option: $1 (see the head of $0)" >&2; exit 2 ;;
  esac
done
case "$runs" in ''|*[!0-9]*|0) echo "--runs takes a positive number" >&2; exit 2 ;; esac
[ -n "$results" ] || results="$(mktemp -d /tmp/suite-runs-XXXXXX)"
mkdir -p "$results"
results="$(cd "$results" && pwd)"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
# Silence ALSA where no sound device exists, as CI does.
if [ -z "${ALSA_CONFIG_PATH:-}" ]; then
  [ -f /tmp/ci-alsa.conf ] || printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > /tmp/ci-alsa.conf
  export ALSA_CONFIG_PATH=/tmp/ci-alsa.conf
fi
# A run past this is stopped and counts as failed (the suite takes a few minutes even under load).
run_limit="${SUITE_RUN_LIMIT_SECONDS:-1500}"

if [ "$stress" -eq 1 ] && ! command -v stress-ng >/dev/null 2>&1; then
  echo "installing stress-ng"
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq stress-ng >/dev/null \
    || { apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq stress-ng >/dev/null; }
fi

cd "$repo"
echo "suite of $repo at $(git rev-parse --short HEAD 2>/dev/null || echo '?'), results in $results"
# Build before the load starts: a build that fails is not a run that fails.
dotnet build --nologo -v q >"$results/build.log" 2>&1 || { tail -20 "$results/build.log" >&2; echo "build failed" >&2; exit 1; }

stress_pid=""
test_pid=""
stop_stress() {
  if [ -n "$test_pid" ]; then
    kill -TERM "$test_pid" 2>/dev/null || true # timeout passes it on to dotnet test
    wait "$test_pid" 2>/dev/null || true
    test_pid=""
  fi
  if [ -n "$stress_pid" ]; then
    kill -TERM "$stress_pid" 2>/dev/null || true
    wait "$stress_pid" 2>/dev/null || true
    stress_pid=""
  fi
}
trap stop_stress EXIT
trap 'exit 130' INT TERM

cores=$(nproc)
load_note="no load added"
if [ "$stress" -eq 1 ]; then
  stress-ng --cpu $((2 * cores)) --io 4 --timeout $(( runs * run_limit + 600 ))s >"$results/stress-ng.log" 2>&1 &
  stress_pid=$!
  load_note="stress-ng --cpu $((2 * cores)) --io 4 (pid $stress_pid)"
  sleep 5 # let the load build up before the first run
fi
echo "$cores cores; $load_note; runs: $runs"

# passed failed skipped, counted from each result's outcome (TRX counters leave skips out).
count_outcomes() {
  local passed=0 failed=0 skipped=0 outcome f
  shopt -s nullglob
  for f in "$1"/*.trx; do
    while read -r outcome; do
      case "$outcome" in
        Passed) passed=$((passed + 1)) ;;
        NotExecuted) skipped=$((skipped + 1)) ;;
        *) failed=$((failed + 1)) ;;
      esac
    done < <(grep -o '<UnitTestResult [^>]*' "$f" | grep -o ' outcome="[A-Za-z]*"' | cut -d'"' -f2)
  done
  echo "$passed $failed $skipped"
}

failed_names() {
  shopt -s nullglob
  local f
  for f in "$1"/*.trx; do
    grep -o '<UnitTestResult [^>]*' "$f" | grep -v ' outcome="\(Passed\|NotExecuted\)"' \
      | grep -o ' testName="[^"]*"' | cut -d'"' -f2 | sed 's/&quot;/"/g; s/&amp;/\&/g; s/&lt;/</g; s/&gt;/>/g' || true
  done
}

summary="$results/summary.txt"
: >"$summary"
bad=0
for run in $(seq 1 "$runs"); do
  dir="$results/run-$run"
  mkdir -p "$dir"
  start=$(date +%s.%N)
  status=0
  # In the background and waited for, so that a signal to this script stops the run and stress-ng at once.
  timeout -k 60 "$run_limit" dotnet test --logger trx --results-directory "$dir" "${extra[@]}" >"$dir/console.log" 2>&1 &
  test_pid=$!
  wait "$test_pid" || status=$?
  test_pid=""
  seconds=$(echo "$(date +%s.%N) - $start" | bc)
  load=$(cut -d' ' -f1 /proc/loadavg)
  read -r passed failed skipped < <(count_outcomes "$dir")
  verdict="ok"
  if [ "$status" -eq 124 ] || [ "$status" -eq 137 ]; then verdict="stopped after ${run_limit} s"; fi
  if [ $((passed + failed)) -eq 0 ]; then verdict="no test ran"; fi
  if [ "$failed" -gt 0 ] || [ "$status" -ne 0 ] || [ "$verdict" != "ok" ]; then
    [ "$verdict" = "ok" ] && verdict="FAILED (dotnet test exit code $status)"
    bad=$((bad + 1))
  fi
  line=$(printf 'run %d: %d passed, %d failed, %d skipped; %.0f s; load average %s at the end; %s' \
    "$run" "$passed" "$failed" "$skipped" "$seconds" "$load" "$verdict")
  echo "$line" | tee -a "$summary"
  failed_names "$dir" | sed 's/^/    failed: /' | tee -a "$summary"
done

stop_stress
echo "$((runs - bad)) of $runs runs passed ($load_note); results in $results" | tee -a "$summary"
[ "$bad" -eq 0 ]
