#!/usr/bin/env bash
# Whole-process figures of a cold and a warm start, for the JIT build (what `dotnet run -c Release` runs) and the
# published ReadyToRun form: time to the login screen and to the first map, and peak memory, beside the floor of
# an empty process of the same form (the program's --version: the runtime's start and exit, nothing of the game).
# Usage: scripts/measure-start.sh [ACCOUNT [CONTENT_DIR]]
# A publish of the same sources (commit and uncommitted changes) is reused; REBUILD=1 publishes again.
# The times come from the client's boot trace (REALM_BOOT_TRACE=1, on in every run): its marks "login screen"
# (the login screen raised) and "scene.all.ready" (the first map) count from the process's own start on a monotonic
# clock. The log file's stamps are not used: they follow the engine's clock, which a headless run starts at its
# first frame, so they leave out the boot before it. Cold: an empty data folder; warm: the same folder again. A run
# is stopped with SIGTERM once the map is ready (or after 20 s): a shell that starts the script in the background
# has it ignore SIGINT. The login server's count-down before the gateway (the trace's marks around it) is printed
# beside the map's time. TRACE=1 also prints each run's timeline (the
# marks and the steps of 5 ms or more). RUNS=N measures the published form alone: N cold runs alternating with N warm
# ones (the warm folder made by one unmeasured run first), then the median and range of each span, the way to the
# map split at the auto-login's stages (its clicks stand for the player's), the gateway count-down apart.
# AGAINST=EXE (with RUNS=N) also runs another published build, e.g. main's, alternating with this one run by run
# (its cold, this cold, its warm, this warm, each in its own warm folder), and prints both forms' figures.
set -euo pipefail
cd "$(dirname "$0")/.."
account=${1:-hero}
content=${2:-}
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
rid=$(dotnet --info | awk '/^ *RID:/ {print $2; exit}')
# A build and publish of the same sources is reused: the stamp names the commit and a digest of the tree's
# uncommitted changes (untracked files included), so any edit publishes again. REBUILD=1 always publishes.
stamp=src/Realm/bin/Release/net10.0/measure-start.stamp
sources=$(git rev-parse HEAD; { git diff HEAD; git ls-files --others --exclude-standard | sort | xargs -r cat; } | sha256sum)
if [[ ${REBUILD:-0} == 1 || ! -f $stamp || $(cat "$stamp") != "$sources" ]]; then
  rm -f "$stamp"
  dotnet build src/Realm -c Release -v q -nologo >/dev/null
  dotnet publish src/Realm -v q -nologo >/dev/null
  printf '%s' "$sources" >"$stamp"
else
  echo "reusing the build and publish of these sources ($(git rev-parse --short HEAD)); REBUILD=1 publishes again"
fi
python3 -u - "$data" "$account" "$content" "${AGAINST:-}" \
  "JIT build=src/Realm/bin/Release/net10.0/Realm" \
  "ReadyToRun=src/Realm/bin/Release/net10.0/$rid/publish/Realm" <<'PY'
import os, re, signal, subprocess, sys, time
data, account, content, against, forms = sys.argv[1], sys.argv[2], sys.argv[3], sys.argv[4], sys.argv[5:]
show = os.environ.get("TRACE") == "1"
mark = re.compile(r"boot trace: \+([\d.]+) ms mark (.*?)(?: \(frame \d+\))?\s*$")
def marks(path):
    found = {}
    with open(path, encoding="utf-8", errors="replace") as f:
        for line in f:
            m = mark.search(line)
            if m and m.group(2) not in found:
                found[m.group(2)] = float(m.group(1)) / 1000
    return found
def run(label, exe, folder, quiet=False):
    args = [exe, "--headless", "--data", folder, "--auto-login", account] + (["--content", content] if content else [])
    os.makedirs(folder, exist_ok=True)
    trace = os.path.join(folder, "trace.txt")
    with open(trace, "w") as out:
        p = subprocess.Popen(args, stdout=out, stderr=subprocess.DEVNULL, env=dict(os.environ, REALM_BOOT_TRACE="1"))
        deadline = time.monotonic() + 20
        pid, usage = 0, None
        while time.monotonic() < deadline and "scene.all.ready" not in marks(trace):
            pid, _, usage = os.wait4(p.pid, os.WNOHANG)
            if pid:
                break
            time.sleep(0.05)
        if not pid:
            os.kill(p.pid, signal.SIGTERM)
            # a run that does not end on SIGTERM is reported and killed, not waited for: the figures still count
            stop_by = time.monotonic() + 10
            while not pid and time.monotonic() < stop_by:
                pid, _, usage = os.wait4(p.pid, os.WNOHANG)
                time.sleep(0.05)
            if not pid:
                print(f"{label}: did not stop within 10 s of SIGTERM; killed")
                os.kill(p.pid, signal.SIGKILL)
                _, _, usage = os.wait4(p.pid, 0)
        p.returncode = 0  # reaped above
    found = marks(trace)
    if quiet:
        return found
    since = lambda k: f"{found[k]:.2f} s" if k in found else "not reached"
    began = next((v for k, v in found.items() if k.startswith("gateway count-down of")), None)
    countdown = f" (of which the gateway count-down {found['gateway count-down over'] - began:.2f} s)" if began is not None and "gateway count-down over" in found else ""
    print(f"{label}: to the login screen {since('login screen')}, to scene.all.ready {since('scene.all.ready')}{countdown}, peak RSS {usage.ru_maxrss / 1024:.0f} MiB")
    if show:
        # the client's own timeline: marks, and the steps that took 5 ms or more
        for line in open(trace, encoding="utf-8", errors="replace"):
            m = re.search(r"boot trace: \+([\d.]+) ms (.*?)(?: ([\d.]+) ms)?( \(frame \d+\))?$", line.rstrip())
            if m and (m.group(3) is None or float(m.group(3)) >= 5):
                print(f"    +{float(m.group(1)):8.1f} ms  {m.group(2)}" + (f"  ({m.group(3)} ms)" if m.group(3) else "") + (m.group(4) or ""))
def floor(label, exe):
    times = []
    for _ in range(5):
        start = time.perf_counter()
        subprocess.run([exe, "--version"], stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, check=True)
        times.append(time.perf_counter() - start)
    print(f"{label}: empty process (--version) {sorted(times)[2] * 1000:.0f} ms, median of 5")
runs = int(os.environ.get("RUNS", "0"))
spans = [
    ("to the login screen", None, "login screen"),
    ("login screen to the login sent (auto-login's clicks)", "login screen", "auto-login: logging in"),
    ("login sent to the gateway's count-down", "auto-login: logging in", "gateway count-down of"),
    ("the gateway's count-down", "gateway count-down of", "gateway count-down over"),
    ("count-down over to the map asked (character list, clicks)", "gateway count-down over", "auto-login: entering the map"),
    ("map asked to scene.all.ready (the map's load)", "auto-login: entering the map", "scene.all.ready"),
    ("to scene.all.ready", None, "scene.all.ready"),
]
def span(found, a, b):
    at = lambda k: 0.0 if k is None else next((v for m, v in found.items() if m.startswith(k)), None)
    x, y = at(a), at(b)
    return None if x is None or y is None else y - x
if runs:
    name, exe = forms[-1].split("=", 1)
    measured = ([("against", os.path.abspath(against))] if against else []) + [(name, exe)]
    for label, path in measured:
        floor(label, path)
        run("unmeasured", path, os.path.join(data, label, "warm"), True)
    got = {(label, kind): [] for label, _ in measured for kind in ("cold", "warm")}
    for i in range(runs):
        for kind in ("cold", "warm"):
            for label, path in measured:
                folder = os.path.join(data, label, f"cold{i}" if kind == "cold" else "warm")
                got[(label, kind)].append(run(kind, path, folder, True))
    for (label, kind), founds in got.items():
        print(f"{label} {kind}, {runs} runs alternating: median (range)")
        for text, a, b in spans:
            v = sorted(x for x in (span(f, a, b) for f in founds) if x is not None)
            print(f"    {text}: " + (f"{v[len(v) // 2] * 1000:.0f} ms ({v[0] * 1000:.0f} to {v[-1] * 1000:.0f}), {len(v)} runs" if v else "not reached"))
        less = sorted(span(f, None, "scene.all.ready") - span(f, "gateway count-down of", "gateway count-down over") for f in founds
                      if span(f, None, "scene.all.ready") is not None and span(f, "gateway count-down of", "gateway count-down over") is not None)
        if less:
            print(f"    to scene.all.ready less the count-down: {less[len(less) // 2] * 1000:.0f} ms ({less[0] * 1000:.0f} to {less[-1] * 1000:.0f})")
    sys.exit(0)
for i, form in enumerate(forms):
    name, exe = form.split("=", 1)
    floor(name, exe)
    folder = os.path.join(data, f"client{i}")
    run(f"{name} cold", exe, folder)
    run(f"{name} warm", exe, folder)
PY
