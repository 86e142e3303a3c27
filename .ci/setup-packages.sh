#!/usr/bin/env bash
# Installs what the package-manager tests and benchmark need: nginx (a real static server
# for the fault table), curl (the benchmark's reference downloader) and libzstd (the platform's
# zstd, which bundles are read with where a player's system has it). Safe to run twice.
# The tests start their own nginx with their own config on a free loopback port.
set -euo pipefail
need=()
command -v nginx >/dev/null 2>&1 || [ -x /usr/sbin/nginx ] || need+=(nginx)
command -v curl >/dev/null 2>&1 || need+=(curl)
[ -x /usr/bin/time ] || need+=(time)
dpkg-query -W -f='${Status}' libzstd1 2>/dev/null | grep -q 'install ok installed' || need+=(libzstd1)
if [ ${#need[@]} -gt 0 ]; then
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq
  apt-get install -y -qq --no-install-recommends "${need[@]}"
fi
echo "nginx: $(command -v nginx || echo /usr/sbin/nginx)  curl: $(command -v curl)"
