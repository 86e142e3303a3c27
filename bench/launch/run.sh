#!/usr/bin/env bash
# Start-up times of the real launcher, each run a fresh process on the default launch road:
#   bash bench/launch/run.sh [rounds] [plot.png]
# - first run in the window: a new data folder (sample package build, consent, download) to the module's
#   entry, less the half second the scripted player waits before it presses the consent button;
# - cached, headless and in the window: to the module's entry;
# - first frame (cached, window): when the first frame was done, from the process start;
# - worst frame delta after the first frame, cached and on the first run, and the worst main-thread busy time
#   of a frame (everything from its start to the next but the wait for it), from the first frame to the game's screen.
# The local server takes a free port (--server-port 0), as the tests' servers do.
# The module's entry is when its first log line ("HotUpdate 1.0.0 运行中") was logged, read from the stamp the
# log file (DATA/logs/korvo.log) gives it: the console copy of a plain line may wait up to a quarter second in
# the log's buffer, which the player never waits for. The frame figures come from
# --frame-trace. One X server (Xvfb) serves every window run, so its start is not in the figures.
# The launcher is published the way the player build is (self-contained, one ReadyToRun image with the
# framework), but as the development launcher: the road needs the local server, which the player build lacks,
# so this build stands in for the player build.
# Needs Xvfb (.ci/setup-desktop.sh). With a second argument it plots the last cached window trace.
set -euo pipefail
rounds=${1:-5}
plot=${2:-}
repo=$(cd "$(dirname "$0")/../.." && pwd)
work=${BENCH_DIR:-/tmp/korvo-launch-bench}
rm -rf "$work"; mkdir -p "$work"

dotnet publish "$repo/src/Korvo.Launcher" -o "$work/launcher" -v q -nologo >/dev/null
launcher="$work/launcher/Korvo.Launcher"

source "$repo/bench/xvfb.sh"
start_xvfb "$work"

# The plot needs matplotlib (Debian's python3-matplotlib); the first python3 that has it runs the script.
py=python3
if [ -n "$plot" ]; then
  py=$(for p in python3 /usr/bin/python3; do "$p" -c 'import matplotlib' 2>/dev/null && { echo "$p"; break; }; done || true)
  [ -n "$py" ] || { echo "the plot needs matplotlib: apt-get install python3-matplotlib" >&2; exit 1; }
fi
"$py" - "$launcher" "$work" "$rounds" "$plot" <<'PY'
import csv, datetime, os, shutil, statistics, subprocess, sys, time
launcher, work, rounds, plot = sys.argv[1], sys.argv[2], int(sys.argv[3]), sys.argv[4]
ENTRY = "HotUpdate 1.0.0 运行中"
PRESS_WAIT_MS = 500

def logged(log, offset, text):
    """The UTC time (seconds since the epoch) of the first line after offset in the log that holds text."""
    if not os.path.exists(log):
        return None
    with open(log, "rb") as f:
        f.seek(offset if os.path.getsize(log) >= offset else 0)
        for line in f.read().decode("utf-8", "replace").splitlines():
            if text in line:
                stamp = datetime.datetime.strptime(line.split(" ", 1)[0], "%Y-%m-%dT%H:%M:%S.%fZ")
                return stamp.replace(tzinfo=datetime.timezone.utc).timestamp()
    return None

def run(data, trace, *extra):
    """Milliseconds from the spawn to the module's entry line being logged, and the trace rows."""
    args = [launcher, "--data-dir", data, "--server-port", "0", "--until", "target", "--frames", "3600", "--frame-trace", trace, *extra]
    log = os.path.join(data, "logs", "korvo.log")
    offset = os.path.getsize(log) if os.path.exists(log) else 0
    start = time.time()
    child = subprocess.Popen(args, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    at = logged(log, offset, ENTRY) if child.wait() == 0 else None
    if at is None:
        sys.exit(f"the launcher failed: {' '.join(args)}")
    entry = (at - start) * 1000
    with open(trace) as f:
        rows = [(float(r["delta_ms"]), float(r["busy_ms"])) for r in csv.DictReader(f)]
    return entry, rows

def worst_delta(rows):
    """The longest frame delta after the first frame (whose delta counts from the process start)."""
    return max((d for d, _ in rows[1:]), default=0.0)

figures = {k: [] for k in ("first", "headless", "window", "first_frame", "worst_delta", "first_worst_delta", "worst_busy")}
for r in range(rounds):
    data = os.path.join(work, f"data{r}")
    shutil.rmtree(data, ignore_errors=True)
    entry, rows = run(data, os.path.join(work, "first.csv"), "--press", "okBtn")
    figures["first"].append(entry - PRESS_WAIT_MS)
    figures["first_worst_delta"].append(worst_delta(rows))
    entry, _ = run(data, os.path.join(work, "headless.csv"), "--headless")
    figures["headless"].append(entry)
    entry, rows = run(data, os.path.join(work, "window.csv"))
    figures["window"].append(entry)
    figures["first_frame"].append(rows[0][0] + rows[0][1])
    figures["worst_delta"].append(worst_delta(rows))
    figures["worst_busy"].append(max(b for _, b in rows))
    print(f"round {r + 1}: first run {figures['first'][-1]:.0f} ms (worst delta {figures['first_worst_delta'][-1]:.1f} ms), "
          f"cached headless {figures['headless'][-1]:.0f} ms, cached window {entry:.0f} ms, first frame {figures['first_frame'][-1]:.0f} ms, "
          f"worst delta {figures['worst_delta'][-1]:.1f} ms, worst busy {figures['worst_busy'][-1]:.1f} ms", flush=True)

m = {k: statistics.median(v) for k, v in figures.items()}
print(f"\nmedians of {rounds}: first run in the window {m['first']:.0f} ms (goal 1200); cached: headless to the entry "
      f"{m['headless']:.0f} ms (goal 600), window to the game {m['window']:.0f} ms (goal 800); first frame {m['first_frame']:.0f} ms "
      f"(goal 250); worst frame delta after the first frame: cached {m['worst_delta']:.1f} ms (goal 33), first run "
      f"{m['first_worst_delta']:.1f} ms (goal 50); worst main-thread busy time {m['worst_busy']:.1f} ms")

if plot:
    import matplotlib
    matplotlib.use("Agg")
    import matplotlib.pyplot as plt
    with open(os.path.join(work, "window.csv")) as f:
        rows = list(csv.DictReader(f))
    at, t = [], 0.0
    for row in rows:
        t += float(row["delta_ms"])
        at.append(t)
    fig, ax = plt.subplots(figsize=(9, 3.6), dpi=100)
    ax.plot(at, [float(r["delta_ms"]) if i else 0 for i, r in enumerate(rows)], label="delta (ms)", linewidth=1)
    ax.plot(at, [float(r["busy_ms"]) for r in rows], label="main-thread busy (ms)", linewidth=1)
    ax.axhline(33, color="grey", linestyle="--", linewidth=0.8, label="33 ms (two frames at 60 Hz)")
    ax.axvline(at[0] + float(rows[0]["busy_ms"]), color="green", linestyle=":", linewidth=0.8, label="first frame")
    ax.set_xlabel("ms since the process started"); ax.set_ylabel("ms"); ax.set_ylim(0, max(60, max(float(r["busy_ms"]) for r in rows) * 1.1))
    ax.set_title("Cached launch in the window: frame times"); ax.legend(loc="upper right", fontsize=8)
    fig.tight_layout(); fig.savefig(plot)
    print(f"plot written to {plot}")
PY
