#!/usr/bin/env bash
# Whole-run timing of the package client against curl, same nginx, same files, same machine, each run a fresh process:
#   bash bench/packages/run.sh [rounds]
# Sets: 8 files of 64 MiB, 2000 files of 16 KiB and 20 000 files of 1 KiB (one bundle per file). Two baselines take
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
rm -rf "$work"; mkdir -p "$work"

# The tool as a publisher gets it: published, a native program compiled ahead of time.
dotnet publish "$repo/src/Korvo.Pack" -o "$work/tool" -v q -nologo >/dev/null
pack() { "$work/tool/Korvo.Pack" "$@"; }
for role in root release timestamp; do pack keygen --role $role --out "$work/$role.pem" >/dev/null; done
pack root new --out "$work/root-1.json" --root-key "$work/root.pem.pub" --release-key "$work/release.pem.pub" --timestamp-key "$work/timestamp.pem.pub" >/dev/null
pack root sign "$work/root-1.json" --key "$work/root.pem" >/dev/null

make_set() { # name count size
  python3 - "$work/content/$1/Main/Data" "$2" "$3" <<'PY'
import os, sys
d, n, size = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
os.makedirs(d, exist_ok=True)
for i in range(n):
    with open(os.path.join(d, f"f{i:05d}.bytes"), "wb") as f:
        f.write(os.urandom(size))
PY
  pack build "$work/content/$1/Main" --version 1 --out "$work/site/$1/Android/Main" --key "$work/release.pem" --timestamp-key "$work/timestamp.pem" --root "$work/root-1.json" --bundle-per File >/dev/null
  ls "$work/site/$1/Android/Main" | grep '\.kvb$' | sed "s#^#http://127.0.0.1:PORT/$1/Android/Main/#" > "$work/$1.urls"
}
make_set small 2000 16384
make_set large 8 67108864
make_set many 20000 1024

source "$repo/bench/packages/nginx.sh"
start_nginx "$work" "; root $work/site;"
sed -i "s/PORT/$port/" "$work"/*.urls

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
curl_lists() { # set -> one curl config of every file, and one per connection with every tenth file (fewer for fewer files)
  awk -v out="$work/out" '{ n = split($0, p, "/"); printf "url = \"%s\"\noutput = \"%s/%s\"\n", $0, out, p[n] }' "$work/$1.urls" > "$work/$1.curl"
  local files; files=$(wc -l < "$work/$1.urls")
  for c in $(seq 0 $(( (files < jobs ? files : jobs) - 1 ))); do
    awk -v out="$work/out" -v c=$c -v j=$jobs '(NR - 1) % j == c { n = split($0, p, "/"); printf "url = \"%s\"\noutput = \"%s/%s\"\n", $0, out, p[n] }' "$work/$1.urls" > "$work/$1.$c.curl"
  done
}
for set in large small many; do curl_lists $set; done
parallel() { rm -rf "$work/out"; mkdir -p "$work/out"; measure "parallel" curl --parallel --parallel-immediate --parallel-max $jobs --silent --fail --config "$work/$1.curl"; }
processes() {
  rm -rf "$work/out"; mkdir -p "$work/out"
  measure "processes" bash -c 'pids=(); for list in "$1".*.curl; do curl --silent --fail --config "$list" & pids+=($!); done; for p in "${pids[@]}"; do wait "$p" || exit 1; done' _ "$work/$1"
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
