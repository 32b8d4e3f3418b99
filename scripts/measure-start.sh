#!/usr/bin/env bash
# Whole-process figures of a cold and a warm start: time to the login screen and peak memory.
# Usage: scripts/measure-start.sh [ACCOUNT [CONTENT_DIR]]   (needs /usr/bin/time)
set -euo pipefail
cd "$(dirname "$0")/.."
account=${1:-hero}
content=()
[ $# -ge 2 ] && content=(--content "$2")
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
dotnet build src/Realm -c Release -v q >/dev/null
bin=src/Realm/bin/Release/net10.0/Realm
run() {
  local label=$1 log=$data/$1.log
  local start=$(date +%s.%N)
  # an open-ended run on the wall clock, stopped after 15 s; the first auto-login line marks the login screen
  /usr/bin/time -v timeout -s INT 15 "$bin" --headless --data "$data/client" --auto-login "$account" "${content[@]}" >"$log" 2>&1 || true
  local login=$(grep -m1 'auto-login: server list' "$log" | cut -d' ' -f2 | tr , .)
  local ready=$(grep -m1 'auto-login: scene.all.ready' "$log" | cut -d' ' -f2 | tr , .)
  local t0=$(date -d @"$start" +%H:%M:%S.%N)
  local rss=$(grep 'Maximum resident set size' "$log" | awk '{print $6}')
  local downloads=$(grep -c 'content len' "$log" || true)
  python3 - "$label" "$t0" "$login" "$ready" "$rss" "$downloads" <<'PY'
import sys, datetime
label, t0, login, ready, rss, downloads = sys.argv[1:]
f = lambda t: datetime.datetime.strptime(t[:15], "%H:%M:%S.%f")
since = lambda t: f"{(f(t) - f(t0)).total_seconds():.2f} s" if t else "not reached"
print(f"{label}: to the login screen {since(login)}, to scene.all.ready {since(ready)}, peak RSS {int(rss)/1024:.0f} MiB, downloads {downloads}")
PY
}
run cold
run warm
