#!/usr/bin/env bash
# The baseline of the download benchmarks: one plain curl process per list PREFIX.*.curl (download-sets.sh
# writes them), all at once, each fetching its files in turn over its own connection; fails if any fails.
#   bash bench/packages/curl-processes.sh PREFIX
pids=()
for list in "$1".*.curl; do curl --silent --fail --config "$list" & pids+=($!); done
for p in "${pids[@]}"; do wait "$p" || exit 1; done
