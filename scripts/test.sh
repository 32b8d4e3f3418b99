#!/usr/bin/env bash
# The whole test run in parallel processes. The client's and the program's tests share process-wide state (the
# runtime, bus, timers, logger, Lua state, the one window), so inside one process their classes run one at a time;
# separate processes share none of it. So the two long projects are split: each class of EndToEnd.Tests runs in a
# process of its own and Client.Tests' classes in a few groups; every other project runs whole. At most
# REALM_TEST_PROCESSES of them at once (default: one a core, at least 2), longest first. The program's long classes
# play the game at its own pace against the local services and mostly wait (the newcomer's play alone: 310 s, 30 s
# of CPU), so a process a core keeps the cores busy; more than that starved the window tests on four loaded cores
# (their waits for the login screen and the map ran out).
# Usage: scripts/test.sh [--no-build]   (TRX results and each process's output under artifacts/test-results/)
set -euo pipefail
cd "$(dirname "$0")/.."

build=1
for arg in "$@"; do
  case $arg in
    --no-build) build=0 ;;
    *) echo "usage: scripts/test.sh [--no-build]" >&2; exit 2 ;;
  esac
done

cores=$(nproc 2>/dev/null || getconf _NPROCESSORS_ONLN 2>/dev/null || echo 2)
slots=${REALM_TEST_PROCESSES:-$(( cores > 2 ? cores : 2 ))}
client_groups=3
results=artifacts/test-results
logs=$results/logs
rm -rf "$results"
mkdir -p "$logs"

if [ "$build" = 1 ]; then
  dotnet build Realm.slnx -c Release -nologo -v q
fi

dll_of() { echo "tests/$1/bin/Release/net10.0/$1.dll"; }

# The checkout's own content pack is built and shipped once here: several processes reaching it first at once
# would write the same build/ folder.
prepare=$(mktemp -d)
trap 'rm -rf "$prepare"' EXIT
if ! XDG_DATA_HOME="$prepare/xdg" dotnet src/Realm/bin/Release/net10.0/Realm.dll --headless --frames 1 --data "$prepare/data" >"$logs/prepare.log" 2>&1; then
  echo "test: building the content pack failed:" >&2
  cat "$logs/prepare.log" >&2
  exit 1
fi

# The program's classes that play for minutes, longest first (their times in a loaded run on 8 cores: 440 to 200 s)
long_plays="AutoPlayRepeatTests NewcomerPlayTests HudByHandWindowTests PlayThroughTests SkillShowPlayTests CharacterByHandWindowTests DataFolderRepairTests WorldGoneTests ScreensTests"
# Each job: "weight<TAB>name<TAB>project<TAB>filter" (empty filter: the whole project). The weight orders the queue.
jobs_file=$prepare/jobs
: >"$jobs_file"
declare -A listed
for csproj in tests/*/*.Tests.csproj; do
  project=$(basename "$csproj" .csproj)
  dll=$(dll_of "$project")
  case $project in
    EndToEnd.Tests | Client.Tests) ;;
    *) printf '%s\t%s\t%s\t\n' 1 "$project" "$project" >>"$jobs_file"; continue ;;
  esac
  # the tests' display names are "Namespace.Class.Method(arguments)": count them per class
  classes=$(dotnet test "$dll" --list-tests 2>/dev/null | sed -n 's/^    //p' | sed 's/(.*//; s/\.[^.]*$//' | sort | uniq -c)
  listed[$project]=$(echo "$classes" | awk '{ print $2 }' | sort -u)
  if [ -z "${listed[$project]}" ]; then
    echo "test: no tests listed in $dll" >&2
    exit 1
  fi
  # a filter matches by "contains": a class whose full name ends another's would run in both processes
  ambiguous=$(echo "${listed[$project]}" | awk '{ a[NR] = $0 } END { for (i in a) for (j in a) if (i != j && index(a[j] ".", "." a[i] ".")) print a[i] }')
  if [ -n "$ambiguous" ]; then
    echo "test: $project: the class name $(echo "$ambiguous" | head -n 1) also ends another class's name" >&2
    exit 1
  fi
  if [ "$project" = EndToEnd.Tests ]; then
    # the program's tests are the longest: a class a process, the bigger classes first, and before them the plays
    # that take minutes of the game's own time with one or two tests each (the run cannot end before the longest)
    echo "$classes" | awk -v p="$project" -v long="$long_plays" '
      BEGIN { n = split(long, l, " "); for (i = 1; i <= n; i++) w[l[i]] = 2000 + n - i }
      { k = $2; sub(/.*\./, "", k); printf "%d\t%s %s\t%s\tFullyQualifiedName~%s.\n", (k in w) ? w[k] : 1000 + $1, p, $2, p, $2 }' >>"$jobs_file"
  else
    # the client's classes dealt into groups of about the same number of tests, the bigger classes first
    echo "$classes" | sort -rn | awk -v p="$project" -v g="$client_groups" '
      { best = 0; for (i = 1; i < g; i++) if (load[i] < load[best]) best = i
        load[best] += $1; f[best] = f[best] (f[best] == "" ? "" : "|") "FullyQualifiedName~" $2 "." }
      END { for (i = 0; i < g; i++) if (f[i] != "") printf "%d\t%s %d\t%s\t%s\n", 500 + load[i], p, i + 1, p, f[i] }' >>"$jobs_file"
  fi
done

# one job in its own process; its output goes to its log, a line with its outcome to the console
run_job() {
  local name=$1 project=$2 filter=$3 log
  log=$logs/${name// /_}.log
  # a test host that dies (a native fault) leaves a small dump under the results, which says where
  local args=("$(dll_of "$project")" --logger "trx;LogFileName=${name// /_}.trx" --results-directory "$results"
    --blame-crash --blame-crash-dump-type mini)
  [ -n "$filter" ] && args+=(--filter "$filter")
  local start=$SECONDS
  if dotnet test "${args[@]}" >"$log" 2>&1; then
    echo "test: $name passed ($((SECONDS - start)) s)"
  else
    echo "test: $name FAILED ($((SECONDS - start)) s); its output:"
    sed 's/^/    /' "$log"
    return 1
  fi
}

start=$SECONDS
failed=0
running=0
echo "test: $(wc -l <"$jobs_file") processes, $slots at a time"
mapfile -t queue < <(sort -t $'\t' -k1,1rn "$jobs_file")
for job in "${queue[@]}"; do
  IFS=$'\t' read -r _ name project filter <<<"$job"
  if [ "$running" -ge "$slots" ]; then
    wait -n || failed=1
    running=$((running - 1))
  fi
  run_job "$name" "$project" "$filter" &
  running=$((running + 1))
done
while [ "$running" -gt 0 ]; do
  wait -n || failed=1
  running=$((running - 1))
done

# a split project's processes together ran every class it lists (a theory may list fewer cases than it runs)
for project in "${!listed[@]}"; do
  missing=$(comm -23 <(echo "${listed[$project]}") \
    <(cat "$results"/"${project}"_*.trx 2>/dev/null | grep -o 'className="[^"]*"' | sed 's/className="//; s/"$//' | sort -u))
  if [ -n "$missing" ]; then
    echo "test: $project: no results for $(echo "$missing" | wc -l) of its classes, such as $(echo "$missing" | head -n 1)" >&2
    failed=1
  fi
done
echo "test: all processes done in $((SECONDS - start)) s"

# the count of the whole run, from the TRX results every process left: one counter of a file's <Counters .../>
counter() { grep -o '<Counters [^>]*>' "$1" | head -n 1 | grep -o " $2=\"[0-9]*\"" | grep -o '[0-9][0-9]*' || echo 0; }
passed=0 failures=0 skipped=0 files=0
shopt -s nullglob
for trx in "$results"/*.trx; do
  files=$((files + 1))
  passed=$((passed + $(counter "$trx" passed)))
  # errors, time-outs and aborts are failures too
  for kind in failed error timeout aborted; do failures=$((failures + $(counter "$trx" "$kind"))); done
  # skipped tests are counted in total but not in executed
  skipped=$((skipped + $(counter "$trx" total) - $(counter "$trx" executed)))
done
if [ "$files" -eq 0 ]; then
  echo "test: no test results in $results" >&2
  failed=1
fi
[ "$skipped" -gt 0 ] && echo "$skipped skipped (their reasons are in the test output above)"
echo "$passed passed, $failures failed"
[ "$failures" -gt 0 ] && failed=1
exit "$failed"
