#!/usr/bin/env bash
# The whole test run (scripts/test.sh) again and again on a few cores kept busy, to catch what fails by chance.
# Each run is pinned to cores 0..CORES-1 with taskset, beside one busy loop on each of those cores (at the same
# priority as the tests), so the tests get about half of what they would alone. The summary has a line a run:
# passed or failed, its time, and each failing test with the first line of its message; a failed run's TRX
# results and logs are kept beside it. Each run shuffles the order of the client tests' collections and tests by a
# new seed (REALM_TEST_ORDER_SEED, in the summary), so a test that leans on what another left behind shows up here.
# Usage: scripts/stress-tests.sh [-n RUNS] [-c CORES] [-f FIRST] [-s SEED] [--no-load] [--no-build] [-o DIR]
#   defaults: 3 runs, every core, the load on, results in artifacts/stress/<cores>c-<date>/
#   -f: the cores are FIRST..FIRST+CORES-1 (default 0), so that two records on disjoint cores can run at once, each
#       in a checkout of its own (a run clears and fills its checkout's artifacts/test-results)
#   -s: every run in the order of SEED (a failing run's seed from a summary, to replay it); 0 keeps xUnit's order
set -euo pipefail
cd "$(dirname "$0")/.."

runs=3
cores=$(nproc 2>/dev/null || getconf _NPROCESSORS_ONLN 2>/dev/null || echo 2)
first=0
load=1
build=1
out=
seed=
while [ $# -gt 0 ]; do
  case $1 in
    -n) runs=$2; shift 2 ;;
    -c) cores=$2; shift 2 ;;
    -f) first=$2; shift 2 ;;
    -s) seed=$2; shift 2 ;;
    --no-load) load=0; shift ;;
    --no-build) build=0; shift ;;
    -o) out=$2; shift 2 ;;
    *) echo "usage: scripts/stress-tests.sh [-n RUNS] [-c CORES] [-f FIRST] [-s SEED] [--no-load] [--no-build] [-o DIR]" >&2; exit 2 ;;
  esac
done
case $runs$cores$first$seed in *[!0-9]*) echo "stress: RUNS, CORES, FIRST and SEED are whole numbers" >&2; exit 2 ;; esac
all=$(nproc --all 2>/dev/null || echo "$cores")
if [ "$runs" -lt 1 ] || [ "$cores" -lt 1 ] || [ $((first + cores)) -gt "$all" ]; then
  echo "stress: need 1 run or more and 1 to $all cores, the last of them below $all" >&2
  exit 2
fi
command -v taskset >/dev/null || { echo "stress: taskset (util-linux) is needed" >&2; exit 2; }

cpus=$first-$((first + cores - 1))
out=${out:-artifacts/stress/${cores}c-$(date -u +%Y%m%dT%H%M%SZ)}
mkdir -p "$out"
summary=$out/summary.md

if [ "$build" = 1 ]; then
  dotnet build Realm.slnx -c Release -nologo -v q
fi

busy=()
stop_load() {
  for pid in "${busy[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${busy[@]}"; do wait "$pid" 2>/dev/null || true; done
  busy=()
}
# a run is a process group of its own: stopping this script stops the run's test processes with it
tester=
stop_all() {
  stop_load
  if [ -n "$tester" ]; then kill -- -"$tester" 2>/dev/null || true; fi
}
trap stop_all EXIT
trap 'exit 130' INT TERM

# the failing tests of a run's TRX files: "name: first line of the message", one a line
failures() {
  awk '
    function text(s) {
      gsub(/&lt;/, "<", s); gsub(/&gt;/, ">", s); gsub(/&quot;/, "\"", s); gsub(/&apos;/, "'\''", s); gsub(/&amp;/, "\\&", s)
      return s
    }
    /<UnitTestResult / {
      name = ""; failed = 0
      if (match($0, /testName="[^"]*"/)) name = text(substr($0, RSTART + 10, RLENGTH - 11))
      if ($0 ~ /outcome="(Failed|Error|Timeout|Aborted)"/) failed = 1
    }
    failed && /<Message>/ {
      line = $0; sub(/.*<Message>/, "", line); sub(/<\/Message>.*/, "", line)
      print name ": " text(line); failed = 0
    }' "$@" 2>/dev/null
}

{
  echo "# stress: $runs runs of scripts/test.sh on $cores cores ($cpus), load: $([ "$load" = 1 ] && echo "a busy loop on each" || echo none)"
  echo
  echo "commit $(git rev-parse --short HEAD 2>/dev/null || echo unknown), $(date -u +%Y-%m-%dT%H:%MZ), machine load before: $(cut -d' ' -f1-3 /proc/loadavg 2>/dev/null || echo unknown)"
  echo
  echo "| run | order seed | result | time (s) | failing tests (first line of the message) |"
  echo "|---|---|---|---|---|"
} >"$summary"

passed=0
for run in $(seq 1 "$runs"); do
  if [ "$load" = 1 ]; then
    for _ in $(seq 1 "$cores"); do
      taskset -c "$cpus" bash -c 'while :; do :; done' &
      busy+=($!)
    done
  fi
  run_seed=${seed:-$(od -An -N4 -tu4 /dev/urandom | tr -d ' ')}
  [ "$run_seed" = 0 ] && order=default || order=$run_seed
  start=$SECONDS
  status=0
  if [ "$run_seed" = 0 ]; then
    setsid taskset -c "$cpus" env -u REALM_TEST_ORDER_SEED scripts/test.sh --no-build >"$out/run-$run.log" 2>&1 &
  else
    setsid taskset -c "$cpus" env REALM_TEST_ORDER_SEED="$run_seed" scripts/test.sh --no-build >"$out/run-$run.log" 2>&1 &
  fi
  tester=$!
  wait "$tester" || status=$?
  tester=
  took=$((SECONDS - start))
  stop_load
  if [ "$status" = 0 ]; then
    passed=$((passed + 1))
    echo "| $run | $order | passed | $took | |" >>"$summary"
    rm -f "$out/run-$run.log"
  else
    keep=$out/run-$run
    mkdir -p "$keep"
    cp -r artifacts/test-results/. "$keep/" 2>/dev/null || true
    mv "$out/run-$run.log" "$keep/test.log"
    shopt -s nullglob
    list=$(failures "$keep"/*.trx | sed 's/|/\\|/g' | awk '{ printf "%s%s", (NR > 1 ? "<br>" : ""), $0 }')
    shopt -u nullglob
    # no failing test in the results: the run itself broke (the build of the content, a process that died)
    [ -n "$list" ] || list="no failing test in the results: $(grep -m1 -E 'FAILED|failed|error' "$keep/test.log" | sed 's/|/\\|/g')"
    echo "| $run | $order | FAILED | $took | $list |" >>"$summary"
  fi
  echo "stress: run $run of $runs: $([ "$status" = 0 ] && echo passed || echo FAILED) in $took s"
done

echo >>"$summary"
echo "$passed of $runs runs passed" >>"$summary"
echo "stress: $passed of $runs runs passed; summary in $summary"
[ "$passed" = "$runs" ]
