#!/usr/bin/env bash
# Installs what "dotnet publish src/Korvo.Pack" needs to link the tool as a native program (the published-tool
# test does it): a C compiler driver as the linker and the C library's development files. Safe to run twice.
set -euo pipefail
need=()
command -v clang >/dev/null 2>&1 || command -v gcc >/dev/null 2>&1 || need+=(gcc)
[ -e /usr/include/stdio.h ] || need+=(libc6-dev)
if [ ${#need[@]} -gt 0 ]; then
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq
  apt-get install -y -qq --no-install-recommends "${need[@]}"
fi
echo "native linker: $(command -v clang || command -v gcc)"
