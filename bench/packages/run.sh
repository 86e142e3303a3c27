#!/usr/bin/env bash
# Whole-run timing of the package client against aria2c -j10, same nginx, same files, same machine.
#   bash bench/packages/run.sh [rounds]
# Two sets: 2000 files of 16 KiB and 8 files of 64 MiB (one bundle per file). Each round runs both
# downloaders into empty folders, alternating who goes first. The client's time includes the
# root, stamp and manifest requests, the signature checks and the SHA-256 check of every file.
# Needs nginx, aria2c and /usr/bin/time (.ci/setup-packages.sh installs them).
set -euo pipefail
rounds=${1:-3}
repo=$(cd "$(dirname "$0")/../.." && pwd)
work=${BENCH_DIR:-/tmp/korvo-bench}
rm -rf "$work"; mkdir -p "$work"

dotnet build -c Release "$repo/src/Korvo.Pack" -o "$work/tool" -v q -nologo >/dev/null
pack() { dotnet "$work/tool/Korvo.Pack.dll" "$@"; }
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
  pack build "$work/content/$1/Main" --version 1 --out "$work/site/$1/Android/Main" --key "$work/release.pem" --timestamp-key "$work/timestamp.pem" --bundle-per File >/dev/null
  ls "$work/site/$1/Android/Main" | grep '\.kvb$' | sed "s#^#http://127.0.0.1:PORT/$1/Android/Main/#" > "$work/$1.urls"
}
make_set small 2000 16384
make_set large 8 67108864

source "$repo/bench/packages/nginx.sh"
start_nginx "$work" "; root $work/site;"
sed -i "s/PORT/$port/" "$work"/*.urls

measure() { # label cmd... ; prints "label wall_s peak_MB"
  local label=$1; shift
  /usr/bin/time -v -o "$work/time.txt" "$@" >/dev/null 2>"$work/err.txt" || { cat "$work/err.txt"; exit 1; }
  local wall rss
  wall=$(awk -F': ' '/Elapsed \(wall clock\)/ {n=split($2,a,":"); s=0; for(i=1;i<=n;i++) s=s*60+a[i]; print s}' "$work/time.txt")
  rss=$(awk -F': ' '/Maximum resident set size/ {printf "%.1f", $2/1024}' "$work/time.txt")
  echo "$label $wall $rss"
}
korvo() { rm -rf "$work/out"; measure "korvo" dotnet "$work/tool/Korvo.Pack.dll" download "http://127.0.0.1:$port/$1/Android/Main" --cache "$work/out" --root "$work/root-1.json" -j 10; }
aria() { rm -rf "$work/out"; measure "aria2c" aria2c -j10 -i "$work/$1.urls" -d "$work/out" --file-allocation=none --auto-file-renaming=false --allow-overwrite=true --console-log-level=error --summary-interval=0 --quiet=true; }

# Warm the page cache so neither side pays for the first read of the served files.
korvo small >/dev/null; aria large >/dev/null
printf "%-6s %-7s %-6s %8s %8s\n" set tool round wall_s peak_MB
for set in small large; do
  for r in $(seq "$rounds"); do
    if (( r % 2 )); then order="korvo aria"; else order="aria korvo"; fi
    for tool in $order; do
      read -r label wall rss < <($tool $set)
      printf "%-6s %-7s %-6s %8s %8s\n" "$set" "$label" "$r" "$wall" "$rss"
    done
  done
done | tee "$work/results.txt"
python3 - "$work/results.txt" <<'PY'
import sys, statistics, collections
rows = [l.split() for l in open(sys.argv[1]) if not l.startswith("set")]
by = collections.defaultdict(list)
for s, t, r, w, m in rows: by[(s, t)].append((float(w), float(m)))
print()
for s in ("small", "large"):
    k = statistics.median(w for w, _ in by[(s, "korvo")]); a = statistics.median(w for w, _ in by[(s, "aria2c")])
    km = max(m for _, m in by[(s, "korvo")]); am = max(m for _, m in by[(s, "aria2c")])
    print(f"{s}: korvo median {k:.2f} s (peak {km:.0f} MB), aria2c median {a:.2f} s (peak {am:.0f} MB), ratio {k/a:.2f}")
PY
