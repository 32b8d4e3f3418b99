#!/usr/bin/env bash
# Whole-process figures of a cold and a warm start, for the JIT build (what `dotnet run -c Release` runs) and the
# published ReadyToRun form: time to the login screen and to the first map, and peak memory, beside the floor of
# an empty process of the same form (the program's --version: the runtime's start and exit, nothing of the game).
# Usage: scripts/measure-start.sh [ACCOUNT [CONTENT_DIR]]
# TRACE=1 also prints each run's boot trace (the client's marks and its steps of 5 ms or more, from REALM_BOOT_TRACE).
# The times come from the client's own log file (DATA/log/log_*.txt): each line starts with its local time stamp
# ("yyyy-MM-dd HH:mm:ss,fff"), and the auto-login logs "auto-login: login screen" when the login screen is raised
# and "auto-login: scene.all.ready" in the first map. The console output is not read. Cold: an empty data folder;
# warm: the same folder again. A run is stopped with SIGINT once the map is ready (or after 20 s). With TRACE=1 the
# login server's count-down before the gateway (the trace's marks around it) is printed beside the map's time.
set -euo pipefail
cd "$(dirname "$0")/.."
account=${1:-hero}
content=${2:-}
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
rid=$(dotnet --info | awk '/^ *RID:/ {print $2; exit}')
dotnet build src/Realm -c Release -v q -nologo >/dev/null
dotnet publish src/Realm -v q -nologo >/dev/null
python3 -u - "$data" "$account" "$content" \
  "JIT build=src/Realm/bin/Release/net10.0/Realm" \
  "ReadyToRun=src/Realm/bin/Release/net10.0/$rid/publish/Realm" <<'PY'
import datetime, glob, os, re, signal, subprocess, sys, time
data, account, content, forms = sys.argv[1], sys.argv[2], sys.argv[3], sys.argv[4:]
trace = os.environ.get("TRACE") == "1" 
stamp = re.compile(r"^(\d{4}-\d\d-\d\d \d\d:\d\d:\d\d,\d{3}) .*auto-login: (login screen|scene\.all\.ready)\s*$")
def marks(folder, start):
    found = {}
    for path in glob.glob(os.path.join(folder, "log", "log_*.txt")):
        with open(path, encoding="utf-8", errors="replace") as f:
            for line in f:
                m = stamp.match(line)
                # the warm run appends to the cold run's file: only this run's lines count
                at = datetime.datetime.strptime(m.group(1), "%Y-%m-%d %H:%M:%S,%f") if m else None
                if at and at >= start and m.group(2) not in found:
                    found[m.group(2)] = at
    return found
def run(label, exe, folder):
    args = [exe, "--headless", "--data", folder, "--auto-login", account] + (["--content", content] if content else [])
    start = datetime.datetime.now()
    os.makedirs(folder, exist_ok=True)
    trace_out = open(os.path.join(folder, "trace.txt"), "w") if trace else subprocess.DEVNULL
    p = subprocess.Popen(args, stdout=trace_out, stderr=subprocess.DEVNULL, env=dict(os.environ, REALM_BOOT_TRACE="1") if trace else None)
    deadline = time.monotonic() + 20
    pid, usage = 0, None
    while time.monotonic() < deadline and "scene.all.ready" not in marks(folder, start):
        pid, _, usage = os.wait4(p.pid, os.WNOHANG)
        if pid:
            break
        time.sleep(0.05)
    if not pid:
        os.kill(p.pid, signal.SIGINT)
        # a run that does not end on SIGINT is reported and killed, not waited for: the figures still count
        stop_by = time.monotonic() + 10
        while not pid and time.monotonic() < stop_by:
            pid, _, usage = os.wait4(p.pid, os.WNOHANG)
            time.sleep(0.05)
        if not pid:
            print(f"{label}: did not stop within 10 s of SIGINT; killed")
            os.kill(p.pid, signal.SIGKILL)
            _, _, usage = os.wait4(p.pid, 0)
    p.returncode = 0  # reaped above
    found = marks(folder, start)
    since = lambda k: f"{(found[k] - start).total_seconds():.2f} s" if k in found else "not reached"
    countdown = ""
    if trace:
        trace_out.close()
        at = {}
        for line in open(os.path.join(folder, "trace.txt"), encoding="utf-8", errors="replace"):
            m = re.search(r"boot trace: \+([\d.]+) ms mark gateway count-down (of .*|over)$", line.rstrip())
            if m: at[m.group(2) != "over"] = float(m.group(1))
        if len(at) == 2:
            countdown = f" (of which the gateway count-down {(at[False] - at[True]) / 1000:.2f} s)"
    print(f"{label}: to the login screen {since('login screen')}, to scene.all.ready {since('scene.all.ready')}{countdown}, peak RSS {usage.ru_maxrss / 1024:.0f} MiB")
    if trace:
        # the client's own timeline: marks, and the steps that took 5 ms or more
        for line in open(os.path.join(folder, "trace.txt"), encoding="utf-8", errors="replace"):
            m = re.search(r"boot trace: \+([\d.]+) ms (.*?)(?: ([\d.]+) ms)?$", line.rstrip())
            if m and (m.group(3) is None or float(m.group(3)) >= 5):
                print(f"    +{float(m.group(1)):8.1f} ms  {m.group(2)}" + (f"  ({m.group(3)} ms)" if m.group(3) else ""))
def floor(label, exe):
    times = []
    for _ in range(5):
        start = time.perf_counter()
        subprocess.run([exe, "--version"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, check=True)
        times.append(time.perf_counter() - start)
    print(f"{label}: empty process (--version) {sorted(times)[2] * 1000:.0f} ms, median of 5")
for i, form in enumerate(forms):
    name, exe = form.split("=", 1)
    floor(name, exe)
    folder = os.path.join(data, f"client{i}")
    run(f"{name} cold", exe, folder)
    run(f"{name} warm", exe, folder)
PY
