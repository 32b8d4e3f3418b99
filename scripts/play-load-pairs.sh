#!/usr/bin/env bash
# The playing client under load (the bench's play-load: 200 bots, 300 monsters, automatic fighting), two builds
# alternating run by run on the same cores, so that the machine's drift falls on both alike: A, B, A, B ...
# Each build is a checkout built in Release (`dotnet build Realm.slnx -c Release`: the bench is in the solution).
# Usage: scripts/play-load-pairs.sh CORES OUT PAIRS NAME_A CHECKOUT_A NAME_B CHECKOUT_B [MINUTES]
#   e.g. scripts/play-load-pairs.sh 8,9 /tmp/pairs 3 main ../main branch . 3
# Each run is pinned to CORES (taskset), has a temporary folder of its own, one minute of the floor (no bots) after
# its MINUTES (default 3) of load, and writes OUT/NAME-i/ (the bench's minutes, frames and picture; out.txt its
# output). OUT/log.txt has each run's start and end with the load average. At the end each run's row for the load
# after its first minute and its main-thread processor time a frame are printed, in run order.
set -uo pipefail
[ $# -ge 7 ] || { echo "usage: scripts/play-load-pairs.sh CORES OUT PAIRS NAME_A CHECKOUT_A NAME_B CHECKOUT_B [MINUTES]" >&2; exit 2; }
cores=$1; out=$2; pairs=$3; min=${8:-3}
names=("$4" "$6"); dirs=("$5" "$7")
case $pairs$min in *[!0-9]*) echo "play-load-pairs: PAIRS and MINUTES are whole numbers" >&2; exit 2 ;; esac
for d in "${dirs[@]}"; do
  [ -f "$d/bench/Realm.Bench/bin/Release/net10.0/Realm.Bench.dll" ] || { echo "play-load-pairs: $d has no Release bench (dotnet build Realm.slnx -c Release there)" >&2; exit 2; }
done
mkdir -p "$out"
runs=()
for i in $(seq 1 "$pairs"); do
  for k in 0 1; do
    run="$out/${names[$k]}-$i"; mkdir -p "$run/tmp"; runs+=("$run")
    echo "$(date +%H:%M) $(cut -d' ' -f1 /proc/loadavg) start ${names[$k]}-$i" >> "$out/log.txt"
    (cd "${dirs[$k]}" && TMPDIR="$run/tmp" taskset -c "$cores" dotnet bench/Realm.Bench/bin/Release/net10.0/Realm.Bench.dll \
      play-load --bots 200 --minutes "$min" --floor-minutes 1 --out "$run" > "$run/out.txt" 2>&1)
    echo "$(date +%H:%M) $(cut -d' ' -f1 /proc/loadavg) end ${names[$k]}-$i rc=$?" >> "$out/log.txt"
    rm -rf "$run/tmp"
  done
done
for run in "${runs[@]}"; do
  echo "$(basename "$run"): $(grep -m1 '| the same after its first minute' "$run/out.txt")"
  echo "  $(grep -o 'main-thread processor time a frame [0-9]* µs in all: [^;]*' "$run/out.txt" | head -1)"
done
