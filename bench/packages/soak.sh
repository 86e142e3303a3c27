#!/usr/bin/env bash
# Soak of the update road at scale: N tool clients, each a fresh "Korvo.Pack download" process with an empty
# cache, in waves through one Varnish edge on the shipped configuration (deploy/edge.vcl) in front of
# "Korvo.Pack serve", a wave starting every few seconds, optionally with the origin killed for a while from the
# start of the second wave:
#   bash bench/packages/soak.sh [clients=300] [wave=50] [outage-seconds=0] [seconds-between-waves=2]
# Prints how many succeeded and failed, how many caches are damaged (a bundle whose SHA-256 is not its name,
# or a part file left), the p50 and p95 time per client, the edge's hit ratio and the origin's request count.
# Needs varnish (.ci/setup-edge.sh) and python3. KORVO_PACK names a published tool to use instead of
# publishing one.
set -euo pipefail
clients=${1:-300}
wave=${2:-50}
outage=${3:-0}
gap=${4:-2}
repo=$(cd "$(dirname "$0")/../.." && pwd)
work=${BENCH_DIR:-/tmp/korvo-soak}
rm -rf "$work"; mkdir -p "$work/caches" "$work/times"

if [ -n "${KORVO_PACK:-}" ]; then
  tool=$KORVO_PACK
else
  # The tool as a publisher gets it: published, a native program compiled ahead of time.
  dotnet publish "$repo/src/Korvo.Pack" -o "$work/tool" -v q -nologo >/dev/null
  tool="$work/tool/Korvo.Pack"
fi
pack() { "$tool" "$@"; }
for role in root release timestamp; do pack keygen --role $role --out "$work/$role.pem" >/dev/null; done
pack root new --out "$work/root-1.json" --root-key "$work/root.pem.pub" --release-key "$work/release.pem.pub" --timestamp-key "$work/timestamp.pem.pub" >/dev/null
pack root sign "$work/root-1.json" --key "$work/root.pem" >/dev/null

# A package of 8 bundles of 1 MiB and a text, the size of a small game's update.
python3 - "$work/content/Main" <<'PY'
import os, sys
d = sys.argv[1]
os.makedirs(os.path.join(d, "Data"), exist_ok=True)
for i in range(8):
    with open(os.path.join(d, "Data", f"blob{i}.bytes"), "wb") as f:
        f.write(os.urandom(1 << 20))
with open(os.path.join(d, "hello.txt"), "w") as f:
    f.write("hello\n")
PY
pack build "$work/content/Main" --version 1.0.0 --out "$work/site/Android/Main" --key "$work/release.pem" \
    --timestamp-key "$work/timestamp.pem" --root "$work/root-1.json" --bundle-per File >/dev/null

pids=()
cleanup() { for pid in "${pids[@]}"; do kill "$pid" 2>/dev/null || true; done; }
trap cleanup EXIT

start_origin() { # [port]; sets origin_pid and origin_port
  pack serve "$work/site" --port "${1:-0}" > "$work/serve.out" 2>&1 &
  origin_pid=$!; pids+=("$origin_pid")
  for _ in $(seq 300); do grep -q 'serving' "$work/serve.out" 2>/dev/null && break; sleep 0.1; done
  origin_port=$(grep -o '127\.0\.0\.1:[0-9]*' "$work/serve.out" | head -1 | cut -d: -f2)
}
start_origin

sed "s/\.port = \"7888\";/.port = \"$origin_port\";/" "$repo/deploy/edge.vcl" > "$work/edge.vcl"
/usr/sbin/varnishd -F -j none -n "$work/edge" -a 127.0.0.1:0 -T 127.0.0.1:0 -f "$work/edge.vcl" -s malloc,512m > "$work/edge.out" 2>&1 &
pids+=($!)
edge_port=""
for _ in $(seq 300); do
  edge_port=$(varnishadm -n "$work/edge" debug.listen_address 2>/dev/null | awk 'NF >= 3 { print $3; exit }') || true
  [ -n "$edge_port" ] && [ "$edge_port" != 0 ] && break
  sleep 0.1
done
url="http://127.0.0.1:$edge_port/Android/Main"

client() { # index: one fresh client; records "seconds exit-code"
  local start end code=0
  start=$(date +%s.%N)
  "$tool" download "$url" --cache "$work/caches/$1" --root "$work/root-1.json" > /dev/null 2> "$work/times/$1.err" || code=$?
  end=$(date +%s.%N)
  awk -v s="$start" -v e="$end" -v c="$code" 'BEGIN { printf "%.3f %s\n", e - s, c }' > "$work/times/$1"
}

started=0; waves=0; running=()
while [ "$started" -lt "$clients" ]; do
  waves=$((waves + 1))
  if [ "$outage" != 0 ] && [ "$waves" = 2 ]; then
    # The origin dies as the second wave starts and comes back on its port after the outage.
    { kill -9 "$origin_pid"; wait "$origin_pid"; } 2>/dev/null || true
    ( sleep "$outage"; start_origin "$origin_port"; echo "$origin_pid" > "$work/origin.pid" ) &
    outage_pid=$!
  fi
  for _ in $(seq "$wave"); do
    [ "$started" -lt "$clients" ] || break
    client "$started" & running+=($!)
    started=$((started + 1))
  done
  [ "$started" -lt "$clients" ] && sleep "$gap"
done
wait "${running[@]}" || true
[ -n "${outage_pid:-}" ] && wait "$outage_pid"
[ -f "$work/origin.pid" ] && pids+=("$(cat "$work/origin.pid")")

succeeded=0; failed=0; damaged=0
: > "$work/ok-times"
for i in $(seq 0 $((clients - 1))); do
  read -r seconds code < "$work/times/$i"
  if [ "$code" = 0 ]; then succeeded=$((succeeded + 1)); echo "$seconds" >> "$work/ok-times"; else failed=$((failed + 1)); fi
  cache="$work/caches/$i/Main"
  bad=0
  for f in "$cache"/bundles/*; do
    [ -e "$f" ] || continue
    [ "$(sha256sum "$f" | cut -c1-64).kvb" = "$(basename "$f")" ] || bad=1
  done
  [ -z "$(ls -A "$cache/parts" 2>/dev/null)" ] || bad=1
  damaged=$((damaged + bad))
done
percentile() { sort -n "$work/ok-times" | awk -v p="$1" '{ v[NR] = $1 } END { if (NR == 0) { print "-"; exit } i = int(p * NR + 0.999); if (i < 1) i = 1; printf "%.2f", v[i] }'; }
counter() { varnishstat -n "$work/edge" -1 -f "$1" | awk '{ print $2 }'; }
hits=$(counter MAIN.cache_hit); misses=$(counter MAIN.cache_miss); graced=$(counter MAIN.cache_hit_grace)

echo "clients: $clients in waves of $wave every $gap s, origin outage: ${outage} s"
echo "succeeded: $succeeded  failed: $failed  damaged caches: $damaged"
echo "time per client: p50 $(percentile 0.5) s, p95 $(percentile 0.95) s"
echo "edge: hit ratio $(awk -v h="$hits" -v m="$misses" 'BEGIN { printf "%.1f", 100 * h / (h + m) }') % ($hits hits, $graced of them stale in grace, $misses misses)"
echo "origin: $(counter MAIN.backend_req) requests from the edge"
[ "$failed" = 0 ] && [ "$damaged" = 0 ]
