#!/usr/bin/env bash
# Size, decode and patch figures of the package format, side by side in one run:
#   bash bench/packages/size.sh [rounds]
# 1. the sample content (content/packages/Main): the bundles "build" writes (default zstd:19)
#    against zstd -19 and brotli -q 11 run on each of the same files;
# 2. decoding a 64 MiB compressible bundle in a fresh process against zstd -d on the very same
#    zstd frames, cut out of the bundle;
# 3. v1 -> v2 of a 50 MiB package (5 folders of ten 1 MiB files) where one file changed: the bytes
#    "Korvo.Pack download" moves from a v1 cache (a fresh process: start-up, version, manifest,
#    signature, patch, apply, SHA-256), and its time against curl --parallel fetching the full new
#    bundles, both from one nginx.
# Times are medians of [rounds] whole runs (fresh processes); tools are installed by setup.sh.
set -euo pipefail
rounds=${1:-3}
repo=$(cd "$(dirname "$0")/../.." && pwd)
work=${BENCH_DIR:-/tmp/korvo-size-bench}
bash "$repo/bench/packages/setup.sh"
rm -rf "$work"; mkdir -p "$work"

# The tool as a publisher gets it: published, a native program compiled ahead of time.
dotnet publish "$repo/src/Korvo.Pack" -o "$work/tool" -v q -nologo >/dev/null
dotnet build -c Release "$repo/bench/packages/BundleRead" -o "$work/read" -v q -nologo >/dev/null
pack() { "$work/tool/Korvo.Pack" "$@"; }
for role in root release timestamp; do pack keygen --role $role --out "$work/$role.pem" >/dev/null; done
pack root new --out "$work/root-1.json" --root-key "$work/root.pem.pub" --release-key "$work/release.pem.pub" --timestamp-key "$work/timestamp.pem.pub" >/dev/null
pack root sign "$work/root-1.json" --key "$work/root.pem" >/dev/null
keys=(--key "$work/release.pem" --timestamp-key "$work/timestamp.pem" --root "$work/root-1.json")
size_of() { stat -c %s "$@" | awk '{s += $1} END {print s + 0}'; }
median() { sort -g | awk '{a[NR] = $1} END {print (NR % 2) ? a[(NR + 1) / 2] : (a[NR / 2] + a[NR / 2 + 1]) / 2}'; }
wall() { # cmd... ; prints the wall seconds of one run
  /usr/bin/time -f %e -o "$work/time.txt" "$@" >/dev/null 2>"$work/err.txt" || { cat "$work/err.txt"; exit 1; }
  cat "$work/time.txt"
}
# Text-like files: seeded words from a fixed vocabulary, so they compress about as game text does.
make_text() { # dir count size seed
  python3 - "$@" <<'PY'
import os, random, sys
d, n, size, seed = sys.argv[1], int(sys.argv[2]), int(sys.argv[3]), int(sys.argv[4])
vocab = random.Random(0)
words = ["".join(vocab.choice("abcdefghijklmnopqrstuvwxyz") for _ in range(vocab.randint(2, 9))) for _ in range(4000)]
os.makedirs(d, exist_ok=True)
for i in range(n):
    r = random.Random(seed * 100003 + i)
    out, length = [], 0
    while length < size:
        w = r.choice(words) + (".\n" if r.random() < 0.08 else " ")
        out.append(w); length += len(w)
    with open(os.path.join(d, f"a{i:02d}.txt"), "w") as f:
        f.write("".join(out)[:size])
PY
}

echo "== 1. sample content: bytes that travel"
# The sample package as the launcher's local server builds it: the content plus the encrypted
# module and its metadata images. The other compressors run on the entries cut out of the bundles.
dotnet build -c Release "$repo/samples/HotUpdate" -v q -nologo >/dev/null
pack build "$repo/content/packages/Main" --version 1 --out "$work/sample" "${keys[@]}" \
  --code "$repo/samples/HotUpdate/bin/Release/net10.0/HotUpdate.dll" --code-settings "$repo/content/packages/Main.code.json" >/dev/null
for b in "$work"/sample/*.kvb; do dotnet "$work/read/BundleRead.dll" "$b" --extract "$work/sample-files" >/dev/null; done
mapfile -t files < <(find "$work/sample-files" -type f | sort)
plain=0; z19=0; br11=0
for f in "${files[@]}"; do
  plain=$((plain + $(stat -c %s "$f")))
  z19=$((z19 + $(zstd -19 -q -c "$f" | wc -c)))
  br11=$((br11 + $(brotli -q 11 -c "$f" | wc -c)))
done
korvo=$(size_of "$work"/sample/*.kvb)
printf "%-30s %10s\n" "plain (${#files[@]} files)" "$plain" "korvo bundles (zstd:19)" "$korvo" "zstd -19, each file" "$z19" "brotli -q 11, each file" "$br11"
python3 -c "import sys; k, z, b = map(int, sys.argv[1:]); print(f'korvo / zstd -19 = {k / z:.3f} (goal <= 1.05), korvo / brotli -q 11 = {k / b:.3f}')" "$korvo" "$z19" "$br11"

echo; echo "== 2. decode of a 64 MiB bundle"
make_text "$work/decode/Main/Data" 64 1048576 1
pack build "$work/decode/Main" --version 1 --out "$work/decode/site" "${keys[@]}" >/dev/null
bundle=$(ls "$work"/decode/site/*.kvb)
# The entries' data is one zstd frame each, back to back: zstd -d reads it as one stream.
python3 - "$bundle" "$work/decode/frames.zst" <<'PY'
import struct, sys
data = open(sys.argv[1], "rb").read()
count = struct.unpack_from("<I", data, 4)[0]
pos, first = 8, None
for _ in range(count):
    (n,) = struct.unpack_from("<H", data, pos); pos += 2 + n
    enc, off, stored, plain = struct.unpack_from("<BQQQ", data, pos); pos += 25
    assert enc == 1, "every entry of the decode bundle should be compressed"
    first = off if first is None else first
open(sys.argv[2], "wb").write(data[first:])
PY
plain=$((64 * 1048576))
for r in $(seq "$rounds"); do
  read -r got first second < <(dotnet "$work/read/BundleRead.dll" "$bundle")
  [ "$got" = "$plain" ] || { echo "BundleRead read $got bytes"; exit 1; }
  echo "korvo_first $first"
  echo "korvo_second $second"
  echo "zstd_process $(wall sh -c "zstd -d -q -c '$work/decode/frames.zst' > /dev/null")"
done > "$work/decode.txt"
python3 - "$work/decode.txt" "$plain" "$(stat -c %s "$bundle")" <<'PY'
import sys, statistics, collections
by = collections.defaultdict(list)
for line in open(sys.argv[1]):
    k, v = line.split(); by[k].append(float(v))
plain, stored = int(sys.argv[2]), int(sys.argv[3])
mib = plain / 1048576
m = {k: statistics.median(v) for k, v in by.items()}
print(f"bundle {stored} bytes for {plain} plain")
print(f"korvo, first read in a fresh process: {m['korvo_first']:.3f} s = {mib / m['korvo_first']:.0f} MiB/s")
print(f"korvo, second read, same process:      {m['korvo_second']:.3f} s = {mib / m['korvo_second']:.0f} MiB/s")
print(f"zstd -d, whole process:                {m['zstd_process']:.3f} s = {mib / m['zstd_process']:.0f} MiB/s")
print(f"korvo / zstd -d throughput: first read {m['zstd_process'] / m['korvo_first']:.2f}, second read {m['zstd_process'] / m['korvo_second']:.2f} (goal >= 0.60)")
PY

echo; echo "== 3. v1 -> v2 of a 50 MiB package, one 1 MiB file changed"
content="$work/patch/Main"
for folder in 0 1 2 3 4; do make_text "$content/Data/f$folder" 10 1048576 $((10 + folder)); done
site="$work/patch/site"
pack build "$content" --version 1 --out "$site/Android/Main" "${keys[@]}" >/dev/null
source "$repo/bench/packages/nginx.sh"
# A small send buffer, so the rate limit holds from the first byte rather than after a burst;
# /slow/ is a player's link rather than loopback: 1 MiB/s per connection.
start_nginx "$work" "sndbuf=64k; root $site; location /slow/ { alias $site/; limit_rate 1m; }" \
  "log_format wire '\$bytes_sent \$uri'; access_log $work/nginx/access.log wire;"
url="http://127.0.0.1:$port/Android/Main"
pack download "$url" --cache "$work/patch/cache-v1" --root "$work/root-1.json" -j 10 >/dev/null

make_text "$work/patch/changed" 1 1048576 99
cp "$work/patch/changed/a00.txt" "$content/Data/f2/a05.txt"
pack build "$content" --version 2 --out "$site/Android/Main" "${keys[@]}"
changed=$(zstd -19 -q -c "$content/Data/f2/a05.txt" | wc -c)
manifest=$(size_of "$site/Android/Main/manifest-2.json")
python3 - "$site/Android/Main" "http://127.0.0.1:$port/Android/Main/" > "$work/patch/new.urls" <<'PY'
import json, sys
d = sys.argv[1]
old = {b["name"] for b in json.load(open(f"{d}/manifest-1.json"))["bundles"]}
for b in json.load(open(f"{d}/manifest-2.json"))["bundles"]:
    if b["name"] not in old: print(f"url = \"{sys.argv[2]}{b['name']}\"\noutput = \"/dev/null\"")
PY
for r in $(seq "$rounds"); do
  for link in loopback slow; do
    prefix=$([ $link = slow ] && echo /slow || echo "")
    rm -rf "$work/patch/cache"; cp -a "$work/patch/cache-v1" "$work/patch/cache"
    : > "$work/nginx/access.log"
    echo "korvo_s_$link $(wall "$work/tool/Korvo.Pack" download "http://127.0.0.1:$port$prefix/Android/Main" --cache "$work/patch/cache" --root "$work/root-1.json" -j 10)"
    sleep 0.2 # nginx writes its log line after the reply
    echo "korvo_bytes $(awk '{s += $1} END {print s}' "$work/nginx/access.log")"
    : > "$work/nginx/access.log"
    sed "s#/Android/Main/#$prefix/Android/Main/#" "$work/patch/new.urls" > "$work/patch/urls-$link"
    echo "curl_s_$link $(wall curl --parallel --parallel-max 10 -s -K "$work/patch/urls-$link")"
    sleep 0.2
    echo "curl_bytes $(awk '{s += $1} END {print s}' "$work/nginx/access.log")"
  done
done > "$work/patch.txt"
python3 - "$work/patch.txt" "$changed" "$manifest" <<'PY'
import sys, statistics, collections
by = collections.defaultdict(list)
for line in open(sys.argv[1]):
    k, v = line.split(); by[k].append(float(v))
changed, manifest = int(sys.argv[2]), int(sys.argv[3])
m = {k: statistics.median(v) for k, v in by.items()}
goal = 1.1 * changed + manifest
print(f"changed file, zstd -19: {changed} bytes; manifest-2.json: {manifest} bytes; goal 1.1 x changed + manifest = {goal:.0f}")
print(f"korvo download from the v1 cache: {m['korvo_bytes']:.0f} bytes over the wire (headers included) = {m['korvo_bytes'] / goal:.2f} of the goal")
print(f"curl --parallel, the full new bundles: {m['curl_bytes']:.0f} bytes")
for link in ("loopback", "slow"):
    print(f"time, {link:8}: korvo {m['korvo_s_' + link]:.2f} s, curl --parallel {m['curl_s_' + link]:.2f} s")
PY
