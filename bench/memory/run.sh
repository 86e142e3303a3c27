#!/usr/bin/env bash
# Memory of the launcher in the game, fresh processes on one Xvfb, against a bare Raylib-cs window in the same run:
#   bash bench/memory/run.sh [rounds] [seconds]
# Each round: a bare window (bench/memory/BareWindow, the launcher's window size, one line of text at 60 Hz), then
# the launcher on a cached package in the window and headless; each process is read `seconds` (60) after it
# started (the bare window) or after the module's entry line was logged (the launcher): the resident set
# (VmRSS) then and its peak so far (VmHWM), from /proc. The launcher is published as bench/launch/run.sh
# publishes it (the development launcher built as the player build is), the bare window as a plain publish of
# the same runtime; the local server takes a free port. Needs Xvfb (.ci/setup-desktop.sh).
set -euo pipefail
rounds=${1:-3}
seconds=${2:-60}
repo=$(cd "$(dirname "$0")/../.." && pwd)
work=${BENCH_DIR:-/tmp/korvo-memory-bench}
rm -rf "$work"; mkdir -p "$work"

dotnet publish "$repo/src/Korvo.Launcher" -o "$work/launcher" -v q -nologo >/dev/null
dotnet publish "$repo/bench/memory/BareWindow" -c Release -o "$work/bare" -v q -nologo >/dev/null

exec 3> "$work/display"
Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
xvfb=$!
trap 'kill $xvfb 2>/dev/null || true' EXIT
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.05; done
export DISPLAY=":$(head -n1 "$work/display")"

python3 - "$work" "$rounds" "$seconds" <<'PY'
import os, signal, statistics, subprocess, sys, time
work, rounds, seconds = sys.argv[1], int(sys.argv[2]), float(sys.argv[3])
launcher, bare = os.path.join(work, "launcher", "Korvo.Launcher"), os.path.join(work, "bare", "BareWindow")
data = os.path.join(work, "data")
ENTRY = "HotUpdate 1.0.0 运行中"
# The launcher's window on a 1920x1080 screen: the desktop profile (1080x2160) at 90 % of the screen's height.
WINDOW = ["486", "972"]

def status(pid):
    """VmRSS and VmHWM of a live process, in MB."""
    fields = {}
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            key, _, value = line.partition(":")
            if key in ("VmRSS", "VmHWM"):
                fields[key] = int(value.split()[0]) / 1024
    return fields["VmRSS"], fields["VmHWM"]

def entered(log, offset):
    if not os.path.exists(log):
        return False
    with open(log, "rb") as f:
        f.seek(offset)
        return ENTRY in f.read().decode("utf-8", "replace")

def measure(args, log=None):
    offset = os.path.getsize(log) if log and os.path.exists(log) else 0
    child = subprocess.Popen(args, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    deadline = time.time() + 60
    while log and not entered(log, offset):
        if child.poll() is not None or time.time() > deadline:
            sys.exit(f"no entry: {' '.join(args)}")
        time.sleep(0.05)
    time.sleep(seconds)
    if child.poll() is not None:
        sys.exit(f"ended early: {' '.join(args)}")
    rss, peak = status(child.pid)
    child.send_signal(signal.SIGTERM)
    try:
        child.wait(timeout=30)
    except subprocess.TimeoutExpired:
        child.kill()
    return rss, peak

log = os.path.join(data, "logs", "korvo.log")
common = ["--data-dir", data, "--server-port", "0"]
subprocess.run([launcher, *common, "--press", "okBtn", "--until", "target", "--frames", "3600"], check=True,
               stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
figures = {k: [] for k in ("bare", "window", "headless")}
for r in range(rounds):
    figures["bare"].append(measure([bare, *WINDOW]))
    figures["window"].append(measure([launcher, *common], log))
    figures["headless"].append(measure([launcher, *common, "--headless"], log))
    print(f"round {r + 1}: " + ", ".join(f"{k} {v[-1][0]:.0f} MB (peak {v[-1][1]:.0f})" for k, v in figures.items()), flush=True)
m = {k: (statistics.median(x for x, _ in v), max(p for _, p in v)) for k, v in figures.items()}
print(f"\nmedians of {rounds}, {seconds:.0f} s in: bare window {m['bare'][0]:.0f} MB (peak {m['bare'][1]:.0f}); launcher in the game: "
      f"window {m['window'][0]:.0f} MB (peak {m['window'][1]:.0f}; goal 170), headless {m['headless'][0]:.0f} MB (peak {m['headless'][1]:.0f})")
PY
