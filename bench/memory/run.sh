#!/usr/bin/env bash
# Memory of the launcher in the game, fresh processes on one Xvfb, against a bare Raylib-cs window in the same run:
#   bash bench/memory/run.sh [rounds] [seconds]
# Each round: a bare window (bench/memory/BareWindow, the launcher's window size, one line of text at 60 Hz), then
# the launcher on a cached package in the window and headless, and the player build in the window; each process is
# read `seconds` (60) after it started (the bare window) or after the module's entry line was logged (the
# launcher): the resident set (VmRSS) then and its peak so far (VmHWM), from /proc, and for the window processes
# what the resident set holds, from /proc/PID/smaps. The launcher is published as bench/launch/run.sh publishes it
# (the development launcher built as the player build is), which serves the package itself, in its own process;
# the player build has no server, so it talks to the same site served by the publisher's tool from another
# process, as a player's launcher talks to a server elsewhere; the bare window is a plain publish of the same
# runtime. Servers take a free port. Needs Xvfb (.ci/setup-desktop.sh).
set -euo pipefail
rounds=${1:-3}
seconds=${2:-60}
repo=$(cd "$(dirname "$0")/../.." && pwd)
work=${BENCH_DIR:-/tmp/korvo-memory-bench}
rm -rf "$work"; mkdir -p "$work"

dotnet publish "$repo/src/Korvo.Launcher" -o "$work/launcher" -v q -nologo >/dev/null
dotnet publish "$repo/bench/memory/BareWindow" -c Release -o "$work/bare" -v q -nologo >/dev/null
dotnet build "$repo/src/Korvo.Pack" -c Release -o "$work/pack" -v q -nologo >/dev/null

source "$repo/bench/xvfb.sh"
start_xvfb "$work"

python3 - "$repo" "$work" "$rounds" "$seconds" <<'PY'
import collections, json, os, re, signal, statistics, subprocess, sys, time
repo, work, rounds, seconds = sys.argv[1], sys.argv[2], int(sys.argv[3]), float(sys.argv[4])
launcher, bare = os.path.join(work, "launcher", "Korvo.Launcher"), os.path.join(work, "bare", "BareWindow")
player_dir = os.path.join(work, "player")
data, player_data = os.path.join(work, "data"), os.path.join(work, "player-data")
site = os.path.join(data, "sample-site")
ENTRY = "HotUpdate 1.0.0 运行中"
# The launcher's window on a 1920x1080 screen: the desktop profile (1080x2160) at 90 % of the screen's height.
WINDOW = ["486", "972"]
PARTS = ["renderer", "managed code images", "C heap", "other anonymous", "JIT code and stubs", "native libraries"]

def status(pid):
    """VmRSS and VmHWM of a live process, in MB."""
    fields = {}
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            key, _, value = line.partition(":")
            if key in ("VmRSS", "VmHWM"):
                fields[key] = int(value.split()[0]) / 1024
    return fields["VmRSS"], fields["VmHWM"]

def part(start, path):
    name = os.path.basename(path)
    if name.startswith(("libLLVM", "swrast_dri")):
        return "renderer"
    if name.endswith(".dll"):
        return "managed code images"
    if "doublemapper" in path:
        return "JIT code and stubs"
    # glibc's arenas for threads other than the main one are anonymous mappings aligned to their 64 MiB reservation.
    if path == "[heap]" or (path == "" and start % (64 << 20) == 0):
        return "C heap"
    if path == "" or path.startswith("[stack"):
        return "other anonymous"
    return "native libraries"

def breakdown(pid):
    """Resident MB per part of the address space."""
    parts, current = collections.Counter(), None
    with open(f"/proc/{pid}/smaps") as f:
        for line in f:
            head = re.match(r"([0-9a-f]+)-[0-9a-f]+ \S+ \S+ \S+ \S+\s*(.*)", line)
            if head:
                current = part(int(head.group(1), 16), head.group(2).strip())
            elif line.startswith("Rss:"):
                parts[current] += int(line.split()[1]) / 1024
    return parts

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
    parts = breakdown(child.pid)
    child.send_signal(signal.SIGTERM)
    try:
        child.wait(timeout=30)
    except subprocess.TimeoutExpired:
        child.kill()
    return rss, peak, parts

def publish_player():
    """The player build trusting the sample site's root, pointed at the site served on its own port."""
    with open(os.path.join(site, "client", "korvo-packages", "settings.json"), encoding="utf-8") as f:
        settings = f.read()
    start = settings.index(":", settings.index('"root"')) + 1
    start += len(settings[start:]) - len(settings[start:].lstrip())
    _, end = json.JSONDecoder().raw_decode(settings, start)
    root = os.path.join(work, "root-1.json")
    with open(root, "w", encoding="utf-8") as f:
        f.write(settings[start:end])
    subprocess.run(["dotnet", "publish", os.path.join(repo, "src", "Korvo.Launcher"), "-p:PlayerBuild=true", f"-p:TrustRoot={root}",
                    "-o", player_dir, "-v", "q", "-nologo"], check=True, stdout=subprocess.DEVNULL)
    # The site's own client settings: the same root, and the cache the launcher already filled.
    with open(os.path.join(player_dir, "content", "builtin", "korvo-packages", "settings.json"), "w", encoding="utf-8") as f:
        f.write(settings)

def serve():
    """The publisher's tool serving the site on a free port; the player build's environment and gate point there."""
    out = open(os.path.join(work, "serve.log"), "w+", encoding="utf-8")
    server = subprocess.Popen([os.path.join(work, "pack", "Korvo.Pack"), "serve", os.path.join(site, "site"), "--port", "0",
                               "--gate", os.path.join(work, "gate.json")], stdout=out, stderr=subprocess.STDOUT)
    deadline = time.time() + 60
    while not (served := re.search(r"http://127\.0\.0\.1:(\d+)", open(out.name, encoding="utf-8").read())):
        if server.poll() is not None or time.time() > deadline:
            server.kill()
            sys.exit(f"the site is not served: {open(out.name, encoding='utf-8').read().strip()}")
        time.sleep(0.05)
    origin = f"http://127.0.0.1:{served.group(1)}/"
    with open(os.path.join(site, "gate.json"), encoding="utf-8") as f:
        gate = json.load(f)
    for area in gate["areas"]:
        area["areaUrls"] = [origin]
    with open(os.path.join(work, "gate.json"), "w", encoding="utf-8") as f:
        json.dump(gate, f)
    config = os.path.join(player_dir, "content", "config.json")
    with open(config, encoding="utf-8") as f:
        text = f.read()
    with open(config, "w", encoding="utf-8") as f:
        f.write(re.sub(r"http://127\.0\.0\.1:\d+/", origin, text))
    return server

log = os.path.join(data, "logs", "korvo.log")
common = ["--data-dir", data, "--server-port", "0"]
subprocess.run([launcher, *common, "--press", "okBtn", "--until", "target", "--frames", "3600"], check=True,
               stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
publish_player()
server = serve()
try:
    figures = {k: [] for k in ("bare", "window", "headless", "player")}
    for r in range(rounds):
        figures["bare"].append(measure([bare, *WINDOW]))
        figures["window"].append(measure([launcher, *common], log))
        figures["headless"].append(measure([launcher, *common, "--headless"], log))
        figures["player"].append(measure([os.path.join(player_dir, "Korvo.Launcher"), "--data-dir", player_data],
                                         os.path.join(player_data, "logs", "korvo.log")))
        print(f"round {r + 1}: " + ", ".join(f"{k} {v[-1][0]:.0f} MB (peak {v[-1][1]:.0f})" for k, v in figures.items()), flush=True)
finally:
    server.terminate()
    server.wait(timeout=30)

m = {k: (statistics.median(x for x, _, _ in v), max(p for _, p, _ in v)) for k, v in figures.items()}
print(f"\nmedians of {rounds}, {seconds:.0f} s in: bare window {m['bare'][0]:.0f} MB (peak {m['bare'][1]:.0f}); in the game: "
      f"player build in the window {m['player'][0]:.0f} MB (peak {m['player'][1]:.0f}; goal 170); the development launcher, "
      f"serving the package itself: window {m['window'][0]:.0f} MB (peak {m['window'][1]:.0f}), headless {m['headless'][0]:.0f} MB "
      f"(peak {m['headless'][1]:.0f})")
print(f"\nwhat the resident set holds, MB, in the round nearest the median:\n{'':22}{'player build':>14}{'development':>14}{'bare window':>14}")
nearest = {k: min(figures[k], key=lambda f: abs(f[0] - m[k][0]))[2] for k in ("player", "window", "bare")}
for name in PARTS:
    print(f"{name:22}" + "".join(f"{nearest[k][name]:14.1f}" for k in ("player", "window", "bare")))
PY
