#!/usr/bin/env bash
# Where the playing client's bytes are, site by site and frame by frame: a run of the bench's play-load (200 bots)
# with the runtime's sampled object allocations on from the process's start, a dotnet-trace session of a steady
# stretch after its first minute, and the bench's `alloc-sites` reader over it (each main-thread allocation put in
# the frame whose markers enclose it, grouped by site: the allocating method and its next callers).
# Usage: scripts/alloc-probe.sh CHECKOUT CORES [OUT] [TRACE_SECONDS=60] [WARM_SECONDS=65] [GROUPS_FILE]
#   CHECKOUT  a checkout built in Release (dotnet build Realm.slnx -c Release)
#   CORES     the cores the bench runs on, e.g. 12,13 (the reader runs there too)
#   GROUPS    optional: lines "name<TAB>regex" over an allocation's stack, to report sites together as one unit
#             (a plain name is a group taken as clean in the last column; "+name" a cluster; "-" leaves a match alone)
# Prints the tables and keeps them with the trace in OUT (default /tmp/alloc-probe-<time>). WARM + TRACE stay under
# 180 (the load runs 3 minutes). dotnet-trace is installed as a global tool when missing.
set -euo pipefail
[ $# -ge 2 ] || { echo "usage: scripts/alloc-probe.sh CHECKOUT CORES [OUT] [TRACE_SECONDS] [WARM_SECONDS] [GROUPS_FILE]" >&2; exit 2; }
wt="$(cd "$1" && pwd)"; cores="$2"
out="${3:-/tmp/alloc-probe-$(date +%H%M%S)}"; secs="${4:-60}"; warm="${5:-65}"; groups="${6:-}"
case $secs$warm in *[!0-9]*) echo "alloc-probe: TRACE_SECONDS and WARM_SECONDS are whole numbers" >&2; exit 2 ;; esac
[ $((secs + warm)) -lt 180 ] || { echo "alloc-probe: WARM_SECONDS + TRACE_SECONDS must stay under 180" >&2; exit 2; }
bench="$wt/bench/Realm.Bench/bin/Release/net10.0/Realm.Bench.dll"
[ -f "$bench" ] || { echo "alloc-probe: $wt has no Release bench (dotnet build Realm.slnx -c Release there)" >&2; exit 2; }
[ -z "$groups" ] || groups="$(cd "$(dirname "$groups")" && pwd)/$(basename "$groups")"
mkdir -p "$out"
export PATH="$PATH:$HOME/.dotnet/tools"
command -v dotnet-trace > /dev/null || dotnet tool install -g dotnet-trace > "$out/tool.log" 2>&1 \
  || { echo "alloc-probe: dotnet-trace could not be installed (see $out/tool.log)" >&2; exit 1; }

# the allocation events on from the start, so that the runtime takes the allocation paths that report them; that
# session's own output is thrown away, the trace is the short session below
cd "$wt"
DOTNET_EnableEventPipe=1 DOTNET_EventPipeConfig='Microsoft-Windows-DotNETRuntime:0x200000:5' \
DOTNET_EventPipeOutputPath=/dev/null DOTNET_EventPipeOutputStreaming=1 \
  taskset -c "$cores" dotnet "$bench" play-load --bots 200 --minutes 3 --floor-minutes 0 --out "$out/bench" \
  > "$out/bench.txt" 2>&1 &
pid=$!
trap 'kill $pid 2>/dev/null || true' EXIT
for _ in $(seq 1 600); do
  grep -q "in the map, G pressed" "$out/bench.txt" && break
  kill -0 $pid 2>/dev/null || { echo "alloc-probe: the bench ended early" >&2; tail -20 "$out/bench.txt" >&2; exit 1; }
  sleep 1
done
grep -q "in the map, G pressed" "$out/bench.txt" || { echo "alloc-probe: the bench did not reach the map" >&2; exit 1; }
echo "in the map at $(date +%T); tracing $secs s after $warm s of load"
sleep "$warm"
dotnet-trace collect -p $pid --providers 'Microsoft-Windows-DotNETRuntime:0x280001:5,RealmProbe::5' \
  --duration "00:00:$(printf %02d $((secs / 60))):$(printf %02d $((secs % 60)))" -o "$out/probe.nettrace" \
  > "$out/trace.log" 2>&1 || { cat "$out/trace.log" >&2; exit 1; }
kill $pid 2>/dev/null || true
wait $pid 2>/dev/null || true
trap - EXIT
# the reader stays well under 2 GB for a minute's trace; the limit keeps a larger one from taking the machine
DOTNET_GCHeapHardLimit=0x70000000 taskset -c "$cores" dotnet "$bench" alloc-sites "$out/probe.nettrace" ${groups:+"$groups"} \
  | tee "$out/tables.md"
