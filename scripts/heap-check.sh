#!/usr/bin/env bash
# Tests run again and again with a malloc of our own in their test host (tools/heapcheck/quarantine.c, built here
# with the system's C compiler): a freed block is held back filled with a pattern, so that a write into freed
# native memory, or a second free, is reported with the return addresses of the block's allocation and free (whose
# block it was), placed in the libraries of the process. The C library's own checks find such a write only when its
# allocator next reads those bytes, in whichever thread: a test host dies by chance, far from the cause.
# Usage: scripts/heap-check.sh [-n RUNS] [-c CPUS] [--no-build] [-o DIR] PROJECT [FILTER]
#   e.g. scripts/heap-check.sh -n 10 -c 0-3 EndToEnd.Tests HudByHandWindowTests
#   FILTER: a class or test name (as FullyQualifiedName~FILTER), or a whole dotnet test filter; none: the project
#   CPUS: a taskset list for every run (default: no pinning); DIR: default artifacts/heapcheck/<time>/
# The summary (DIR/summary.txt) has a line a run: its exit, the tests' counts and the allocator's reports; each
# report follows with its addresses placed. It exits non-zero when a run failed or reported anything.
set -euo pipefail
cd "$(dirname "$0")/.."

runs=1
cpus=
build=1
out=
while [ $# -gt 0 ]; do
  case $1 in
    -n) runs=$2; shift 2 ;;
    -c) cpus=$2; shift 2 ;;
    -o) out=$2; shift 2 ;;
    --no-build) build=0; shift ;;
    -*) echo "usage: scripts/heap-check.sh [-n RUNS] [-c CPUS] [--no-build] [-o DIR] PROJECT [FILTER]" >&2; exit 2 ;;
    *) break ;;
  esac
done
project=${1:-}
filter=${2:-}
if [ -z "$project" ] || [ ! -f "tests/$project/$project.csproj" ]; then
  echo "heap-check: name a test project (tests/PROJECT/PROJECT.csproj)" >&2
  exit 2
fi
case $runs in '' | *[!0-9]* | 0) echo "heap-check: RUNS is a whole number from 1" >&2; exit 2 ;; esac
case $filter in '' | *[=~]*) ;; *) filter="FullyQualifiedName~$filter" ;; esac
cc=$(command -v cc || command -v gcc || true)
[ -n "$cc" ] || { echo "heap-check: a C compiler (cc) is needed to build the allocator" >&2; exit 2; }
pin=()
if [ -n "$cpus" ]; then
  command -v taskset >/dev/null || { echo "heap-check: taskset (util-linux) is needed for -c" >&2; exit 2; }
  pin=(taskset -c "$cpus")
fi

out=${out:-artifacts/heapcheck/$(date -u +%Y%m%dT%H%M%SZ)}
mkdir -p "$out"
out=$(cd "$out" && pwd)
lib=$out/heapcheck.so
"$cc" -O2 -fPIC -shared -o "$lib" tools/heapcheck/quarantine.c -lpthread -ldl

# the allocator must find a write after free here, or a run without reports says nothing
probe=$out/probe
printf '%s\n' '#include <stdlib.h>' 'int main(void) { volatile char *p = malloc(64); free((void *)p); p[8] = 0; return 0; }' >"$probe.c"
"$cc" -O0 -o "$probe" "$probe.c"
if ! HEAPCHECK_LOG=$probe.log LD_PRELOAD=$lib "$probe" || ! grep -q "write-after-free .* first_changed 8 " "$probe.log"; then
  echo "heap-check: the allocator did not report a write after free in its own probe ($probe.log)" >&2
  exit 1
fi
rm -f "$probe" "$probe.c" "$probe.log"

dll=tests/$project/bin/Release/net10.0/$project.dll
if [ "$build" = 1 ]; then
  dotnet build "tests/$project/$project.csproj" -c Release -nologo -v q
  # the program's tests read the checkout's content pack, which a first run builds and ships
  if [ -f src/Realm/bin/Release/net10.0/Realm.dll ]; then
    prepare=$(mktemp -d)
    if ! XDG_DATA_HOME="$prepare/xdg" dotnet src/Realm/bin/Release/net10.0/Realm.dll --headless --frames 1 --data "$prepare/data" >"$out/prepare.log" 2>&1; then
      echo "heap-check: building the content pack failed (see $out/prepare.log)" >&2
      rm -rf "$prepare"
      exit 1
    fi
    rm -rf "$prepare"
  fi
fi
[ -f "$dll" ] || { echo "heap-check: no $dll (build it, or run without --no-build)" >&2; exit 2; }

# a report's return addresses as library+offset, from the maps its process wrote before its first report
place() {
  awk '
    # the addresses pass 2^32 and stay below 2^53: whole numbers in the doubles awk counts with
    function num(s,   v, i) { sub(/^0x/, "", s); v = 0; for (i = 1; i <= length(s); i++) v = v * 16 + index("0123456789abcdef", substr(s, i, 1)) - 1; return v }
    function hex(v,   s) { s = ""; do { s = substr("0123456789abcdef", v % 16 + 1, 1) s; v = int(v / 16) } while (v > 0); return "0x" s }
    /^HEAPCHECK maps of pid / { pid = $5; n[pid] = 0; inmaps = 1; next }
    /^HEAPCHECK end of maps/ { inmaps = 0; next }
    inmaps {
      split($1, r, "-"); k = ++n[pid]
      lo[pid, k] = num(r[1]); hi[pid, k] = num(r[2]); off[pid, k] = num($3); file[pid, k] = $6
      next
    }
    /^HEAPCHECK pid .* (write-after-free|double-free|realloc-of-freed)/ {
      pid = $3; line = $0
      for (i = 1; i <= NF; i++)
        if ($i ~ /^(alloc|free|again)_ra$/) {
          a = num($(i + 1)); where = "?"
          for (k = 1; k <= n[pid]; k++)
            if (a >= lo[pid, k] && a < hi[pid, k]) { where = (file[pid, k] == "" ? "anonymous" : file[pid, k]) "+" hex(a - lo[pid, k] + off[pid, k]); break }
          line = line "\n    " $i " " where
        }
      print line
    }' "$1"
}

summary=$out/summary.txt
: >"$summary"
failed=0
for run in $(seq 1 "$runs"); do
  dir=$out/run-$run
  mkdir -p "$dir"
  args=("$dll" --logger "trx;LogFileName=results.trx" --results-directory "$dir" --blame-crash --blame-crash-dump-type mini)
  [ -n "$filter" ] && args+=(--filter "$filter")
  start=$SECONDS
  code=0
  HEAPCHECK_LOG=$dir/heapcheck.log LD_PRELOAD=$lib "${pin[@]}" dotnet test "${args[@]}" >"$dir/output.log" 2>&1 || code=$?
  counts=$(grep -E "^(Passed|Failed)!" "$dir/output.log" | tail -n 1 | sed 's/ - [^ ]*\.dll.*//' || true)
  reports=$(grep -cE "^HEAPCHECK pid .* (write-after-free|double-free|realloc-of-freed)" "$dir/heapcheck.log" 2>/dev/null || true)
  line="run $run: exit $code, $((SECONDS - start)) s, ${counts:-no test counts}, ${reports:-0} reports"
  echo "heap-check: $line"
  echo "$line" >>"$summary"
  if [ "${reports:-0}" -gt 0 ]; then place "$dir/heapcheck.log" | tee -a "$summary"; fi
  if [ "$code" -ne 0 ] || [ "${reports:-0}" -gt 0 ]; then failed=1; fi
done
echo "heap-check: summary in $summary"
exit "$failed"
