#!/usr/bin/env bash
# Where a download's time goes, per tool and set, from the server's side: each request's start as nginx logs it
# (ms), against the moment the process was started:
#   BENCH_DIR=DIR [BENCH_REUSE=1] bash bench/packages/phase.sh [runs] [sets]
# Printed per tool and set, medians of [runs] fresh processes (default 5; sets default "small many"):
#   first   process start to its first request (start-up; for the client, the root chain's request)
#   bundle  process start to its first bundle request (for the client: start-up, root, stamp, manifest,
#           signatures, the checks, the saves and the plan)
#   bundles first bundle request to the last bundle's end (the transfer, where the tools wait on the one nginx
#           worker alike)
#   tail    the last bundle's end to the process's exit (for the client: what it does once the files are in)
#   wall    process start to its exit
# The client is the tool published from this tree ("korvo") and, with KORVO_BEFORE=DIR, an earlier tree's
# ("before"); the baseline is the 10 plain curl processes of run.sh. The access log costs the server a write
# per request, so these walls are not run.sh's: use them to see a phase move, run.sh for the goals.
set -euo pipefail
runs=${1:-5}
sets=${2:-small many}
repo=$(cd "$(dirname "$0")/../.." && pwd)
work=${BENCH_DIR:-/tmp/korvo-bench}
source "$repo/bench/packages/download-sets.sh"
prepare_sets "$repo" "$work"

source "$repo/bench/packages/nginx.sh"
log=$work/nginx/access.log
start_nginx "$work" "; root $work/site;" "log_format phase '\$msec \$request_time \$uri'; access_log $log phase;"
jobs=10
url_lists "$work" "$port"
curl_lists "$work" $jobs

client() { # tool-folder set
  "$1/Korvo.Pack" download "http://127.0.0.1:$port/$2/Android/Main" --cache "$work/out" --root "$work/root-1.json" -j $jobs >/dev/null
}
korvo() { client "$work/tool" "$1"; }
before() { client "$KORVO_BEFORE" "$1"; }
processes() {
  bash "$repo/bench/packages/curl-processes.sh" "$work/$1"
}
tools="korvo processes${KORVO_BEFORE:+ before}"

# One run of each first, so the served files and the tool are in the page cache.
# The output folder is emptied before the clock starts.
fresh_out() { rm -rf "$work/out"; mkdir -p "$work/out"; }
for set in $sets; do for tool in $tools; do fresh_out; $tool $set; done; done
echo "load average before the runs: $(cut -d' ' -f1-3 /proc/loadavg)"
for set in $sets; do
  for r in $(seq "$runs"); do
    for tool in $tools; do
      fresh_out; : > "$log"
      started=$EPOCHREALTIME
      $tool $set
      ended=$EPOCHREALTIME
      echo "$set $tool $started $ended"
      cat "$log"
    done
  done
done > "$work/phase.txt"
echo "load average after the runs: $(cut -d' ' -f1-3 /proc/loadavg)"
python3 - "$work/phase.txt" <<'PY'
import collections, statistics, sys
runs, current = collections.defaultdict(list), None
for line in open(sys.argv[1]):
    f = line.split()
    if len(f) == 4 and not f[0][0].isdigit():
        current = {"set": f[0], "tool": f[1], "start": float(f[2]), "end": float(f[3]), "requests": []}
        runs[(f[0], f[1])].append(current)
    else:
        done, took, uri = float(f[0]), float(f[1]), f[2]
        current["requests"].append((done - took, done, uri))
ms = lambda s: f"{statistics.median(s) * 1000:7.1f}"
print(f"{'set':6} {'tool':10} {'first':>7} {'bundle':>7} {'bundles':>7} {'tail':>7} {'wall':>7}   (ms, medians of {len(next(iter(runs.values())))})")
for (s, t), rs in runs.items():
    first, bundle, transfer, tail, wall = [], [], [], [], []
    for r in rs:
        bundles = [q for q in r["requests"] if q[2].endswith(".kvb")]
        first.append(min(q[0] for q in r["requests"]) - r["start"])
        bundle.append(min(q[0] for q in bundles) - r["start"])
        transfer.append(max(q[1] for q in bundles) - min(q[0] for q in bundles))
        tail.append(r["end"] - max(q[1] for q in bundles))
        wall.append(r["end"] - r["start"])
    print(f"{s:6} {t:10} {ms(first)} {ms(bundle)} {ms(transfer)} {ms(tail)} {ms(wall)}")
PY
