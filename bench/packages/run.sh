#!/usr/bin/env bash
# Whole-run timing of the package client against curl, same nginx, same files, same machine, each run a fresh process:
#   bash bench/packages/run.sh [rounds]
# Sets: 8 files of 64 MiB, 2000 files of 16 KiB and 20 000 files of 1 KiB (one bundle per file; BENCH_REUSE=1 keeps
# them in BENCH_DIR between runs, download-sets.sh). Two baselines take
# the client's 10 connections: curl --parallel --parallel-immediate --parallel-max 10 (one process opening its
# connections at once), and 10 plain curl processes (8 for 8 files), each fetching its share of the files in turn
# over its own connection.
# Each round runs the three into empty folders, in turn first. Printed per run: wall time, CPU time (user + system,
# of the whole process tree) and peak memory (the largest process's). Who verifies what: the client fetches the root,
# stamp and manifest, checks their signatures and every file's size and SHA-256 before it renames the file into its
# cache; curl verifies nothing (it writes what the server sends).
# KORVO_BEFORE=DIR also times the tool published in DIR (from an earlier tree) in the same rounds, as "before", so a
# change is measured against what it replaces under the same load.
# Needs nginx, curl and /usr/bin/time (.ci/setup-packages.sh installs them).
set -euo pipefail
rounds=${1:-3}
repo=$(cd "$(dirname "$0")/../.." && pwd)
work=${BENCH_DIR:-/tmp/korvo-bench}
source "$repo/bench/packages/download-sets.sh"
prepare_sets "$repo" "$work"

source "$repo/bench/packages/nginx.sh"
start_nginx "$work" "; root $work/site;"
url_lists "$work" "$port"

measure() { # label cmd... ; prints "label wall_s cpu_s peak_MB"
  local label=$1; shift
  /usr/bin/time -v -o "$work/time.txt" "$@" >/dev/null 2>"$work/err.txt" || { cat "$work/err.txt"; exit 1; }
  awk -F': ' -v label="$label" '
    /Elapsed \(wall clock\)/ { n = split($2, a, ":"); for (i = 1; i <= n; i++) wall = wall * 60 + a[i] }
    /User time \(seconds\)/ { cpu += $2 }
    /System time \(seconds\)/ { cpu += $2 }
    /Maximum resident set size/ { rss = $2 / 1024 }
    END { printf "%s %.2f %.2f %.1f\n", label, wall, cpu, rss }' "$work/time.txt"
}
client() { # label tool-folder set
  rm -rf "$work/out"; measure "$1" "$2/Korvo.Pack" download "http://127.0.0.1:$port/$3/Android/Main" --cache "$work/out" --root "$work/root-1.json" -j $jobs
}
korvo() { client korvo "$work/tool" "$1"; }
before() { client before "$KORVO_BEFORE" "$1"; }
tools="korvo parallel processes${KORVO_BEFORE:+ before}"
jobs=10
curl_lists "$work" $jobs
parallel() { rm -rf "$work/out"; mkdir -p "$work/out"; measure "parallel" curl --parallel --parallel-immediate --parallel-max $jobs --silent --fail --config "$work/$1.curl"; }
processes() {
  rm -rf "$work/out"; mkdir -p "$work/out"
  measure "processes" bash "$repo/bench/packages/curl-processes.sh" "$work/$1"
}

# Warm the page cache so no side pays for the first read of the served files.
korvo large >/dev/null; korvo small >/dev/null; korvo many >/dev/null
read -r -a rotation <<< "$tools"
echo "load average before the rounds: $(cut -d' ' -f1-3 /proc/loadavg)"
printf "%-6s %-10s %-6s %8s %8s %8s\n" set tool round wall_s cpu_s peak_MB
for set in large small many; do
  for r in $(seq "$rounds"); do
    # Each round starts with another tool, so none always runs first.
    n=${#rotation[@]}; order=()
    for i in $(seq 0 $(( n - 1 ))); do order+=("${rotation[$(( (i + r - 1) % n ))]}"); done
    for tool in "${order[@]}"; do
      read -r label wall cpu rss < <($tool $set)
      printf "%-6s %-10s %-6s %8s %8s %8s\n" "$set" "$label" "$r" "$wall" "$cpu" "$rss"
    done
  done
done | tee "$work/results.txt"
echo "load average after the rounds: $(cut -d' ' -f1-3 /proc/loadavg)"
python3 - "$work/results.txt" <<'PY'
import sys, statistics, collections
rows = [l.split() for l in open(sys.argv[1]) if not l.startswith("set")]
by = collections.defaultdict(list)
for s, t, r, w, c, m in rows: by[(s, t)].append((float(w), float(c), float(m)))
med = lambda s, t, i: statistics.median(x[i] for x in by[(s, t)])
print()
names = {"large": "8 x 64 MiB", "small": "2000 x 16 KiB", "many": "20 000 x 1 KiB"}
for s in ("large", "small", "many"):
    k = [med(s, "korvo", i) for i in (0, 1)]; km = max(x[2] for x in by[(s, "korvo")])
    line = f"{names[s]}: korvo {k[0]:.2f} s, CPU {k[1]:.2f} s, peak {km:.0f} MB"
    for t, label in (("parallel", "curl --parallel-immediate"), ("processes", "10 curl processes")):
        c = [med(s, t, i) for i in (0, 1)]
        line += f"; {label} {c[0]:.2f} s, CPU {c[1]:.2f} s (korvo/curl: wall {k[0]/c[0]:.2f}, CPU {k[1]/c[1]:.2f})"
    print(line)
    if (s, "before") in by:
        b = [med(s, "before", i) for i in (0, 1)]; bm = max(x[2] for x in by[(s, "before")])
        c = [med(s, "processes", i) for i in (0, 1)]
        print(f"  before: {b[0]:.2f} s, CPU {b[1]:.2f} s, peak {bm:.0f} MB (before/10 curl processes: wall {b[0]/c[0]:.2f}, CPU {b[1]/c[1]:.2f})")
print("goals: wall time <= 1.0x and CPU time <= 1.1x of the 10 curl processes on every set; <= 32 MB peak for 20 000 files")
print("who verifies what: korvo checks the root, stamp and manifest signatures and every file's size and SHA-256; curl verifies nothing")
PY
