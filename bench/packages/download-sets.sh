# Sourced by the download benchmarks: the published tool, a root with its keys and the three sets, built as
# hosted packages under WORK/site, and their file lists.
#   prepare_sets REPO WORK   (BENCH_REUSE=1 keeps the keys and sets of an earlier run in WORK: building
#                             8 x 64 MiB takes minutes; the tool is always published afresh)
#   url_lists WORK PORT      (WORK/{set}.urls: every bundle's address on the server at PORT)
#   curl_lists WORK JOBS     (WORK/{set}.curl: one curl config of every file into WORK/out, and WORK/{set}.{c}.curl,
#                             one per connection with every JOBS-th file, fewer for fewer files)
# Sets: 8 files of 64 MiB, 2000 files of 16 KiB and 20 000 files of 1 KiB (one bundle per file).
prepare_sets() {
  local repo=$1 work=$2
  if [[ ${BENCH_REUSE:-} == 1 && -f $work/sets.done ]]; then
    echo "reusing the sets in $work" >&2
  else
    rm -rf "$work"; mkdir -p "$work"
  fi
  # The tool as a publisher gets it: published, a native program compiled ahead of time.
  rm -rf "$work/tool"
  dotnet publish "$repo/src/Korvo.Pack" -o "$work/tool" -v q -nologo >/dev/null
  local set role
  if [[ -f $work/sets.done ]]; then
    # A stamp lasts a day: kept sets are stamped again, so a reused folder never serves an expired one.
    for set in small large many; do
      pack timestamp "$work/site/$set/Android/Main" --key "$work/timestamp.pem" --root "$work/root-1.json" >/dev/null
    done
    return
  fi
  for role in root release timestamp; do pack keygen --role $role --out "$work/$role.pem" >/dev/null; done
  pack root new --out "$work/root-1.json" --root-key "$work/root.pem.pub" --release-key "$work/release.pem.pub" --timestamp-key "$work/timestamp.pem.pub" >/dev/null
  pack root sign "$work/root-1.json" --key "$work/root.pem" >/dev/null
  make_set "$work" small 2000 16384
  make_set "$work" large 8 67108864
  make_set "$work" many 20000 1024
  touch "$work/sets.done"
}

pack() { "$work/tool/Korvo.Pack" "$@"; }

make_set() { # work name count size
  local work=$1
  python3 - "$work/content/$2/Main/Data" "$3" "$4" <<'PY'
import os, sys
d, n, size = sys.argv[1], int(sys.argv[2]), int(sys.argv[3])
os.makedirs(d, exist_ok=True)
for i in range(n):
    with open(os.path.join(d, f"f{i:05d}.bytes"), "wb") as f:
        f.write(os.urandom(size))
PY
  pack build "$work/content/$2/Main" --version 1 --out "$work/site/$2/Android/Main" --key "$work/release.pem" --timestamp-key "$work/timestamp.pem" --root "$work/root-1.json" --bundle-per File >/dev/null
}

url_lists() {
  local work=$1 port=$2 set
  for set in small large many; do
    ls "$work/site/$set/Android/Main" | grep '\.kvb$' | sed "s#^#http://127.0.0.1:$port/$set/Android/Main/#" > "$work/$set.urls"
  done
}

curl_lists() {
  local work=$1 jobs=$2 set files c
  for set in small large many; do
    awk -v out="$work/out" '{ n = split($0, p, "/"); printf "url = \"%s\"\noutput = \"%s/%s\"\n", $0, out, p[n] }' "$work/$set.urls" > "$work/$set.curl"
    files=$(wc -l < "$work/$set.urls")
    rm -f "$work/$set".*.curl
    for c in $(seq 0 $(( (files < jobs ? files : jobs) - 1 ))); do
      awk -v out="$work/out" -v c=$c -v j=$jobs '(NR - 1) % j == c { n = split($0, p, "/"); printf "url = \"%s\"\noutput = \"%s/%s\"\n", $0, out, p[n] }' "$work/$set.urls" > "$work/$set.$c.curl"
    done
  done
}
