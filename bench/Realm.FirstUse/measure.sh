#!/usr/bin/env bash
# First use of the whole catalogue in a fresh process, and an empty process as the floor, in four forms:
# JIT (dotnet build), ReadyToRun (dotnet publish, framework-dependent), ReadyToRun self-contained and composite
# (the runtime compiled with the program, the form `dotnet publish src/Realm` writes) and NativeAOT. Each figure is the median of
# RUNS launches (default 7) after one unmeasured launch; "since start" counts from just before the launch.
# Usage: bench/Realm.FirstUse/measure.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")"
runs=${1:-7}
rid=$(dotnet --info | awk '/^ *RID:/ {print $2; exit}')
dotnet build -c Release -v q -nologo >/dev/null
dotnet publish -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o bin/r2r -v q -nologo >/dev/null
# in its own intermediate folder: a framework-dependent publish after a composite one would take its stubs
dotnet publish -c Release -r "$rid" --self-contained true -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true \
  -p:IntermediateOutputPath=obj/r2rc/ -o bin/r2rc -v q -nologo >/dev/null
dotnet publish -c Release -r "$rid" -p:FirstUseAot=true -o bin/aot -v q -nologo >/dev/null
python3 - "$runs" <<'PY'
import os, statistics, subprocess, sys, time
runs = int(sys.argv[1])
forms = [("JIT", "bin/Release/net10.0/Realm.FirstUse"), ("ReadyToRun", "bin/r2r/Realm.FirstUse"),
         ("R2R comp.", "bin/r2rc/Realm.FirstUse"), ("NativeAOT", "bin/aot/Realm.FirstUse")]
def launch(exe, mode):
    env = dict(os.environ, FIRSTUSE_T0=str(time.time_ns()))
    t0 = time.perf_counter_ns()
    out = subprocess.run([exe] + ([mode] if mode == "empty" else []), env=env, capture_output=True, text=True, check=True).stdout
    wall = (time.perf_counter_ns() - t0) / 1e6
    f = out.split()
    return float(f[f.index("loop") + 1]), float(f[f.index("start") + 1]), wall, float(f[f.index("jitted") + 1]), float(f[f.index("in") + 1])
print(f"{'form':<11} {'mode':<10} {'loop ms':>8} {'since start ms':>15} {'process wall ms':>16} {'jitted':>7} {'JIT ms':>7}")
for name, exe in forms:
    for mode in ("empty", "catalogue"):
        launch(exe, mode)
        r = [launch(exe, mode) for _ in range(runs)]
        med = [statistics.median(x[i] for x in r) for i in range(5)]
        print(f"{name:<11} {mode:<10} {med[0]:>8.1f} {med[1]:>15.1f} {med[2]:>16.1f} {med[3]:>7.0f} {med[4]:>7.1f}")
PY
