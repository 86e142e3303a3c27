#!/usr/bin/env bash
# Frame times of the real window: runs the launcher's demo for N frames (default 600) on a virtual
# X server and prints the host's summary (measured delta and busy time per frame, percentiles).
# Needs xvfb-run (.ci/setup-desktop.sh). Usage: bench/desktop-frames.sh [N] [extra launcher options]
set -euo pipefail
cd "$(dirname "$0")/.."
frames="${1:-600}"
shift || true

dotnet build src/Korvo.Launcher -c Release -v quiet -nologo >/dev/null
data="$(mktemp -d)"
trap 'rm -rf "$data"' EXIT
xvfb-run -a src/Korvo.Launcher/bin/Release/net10.0/Korvo.Launcher --scene demo --frames "$frames" --data-dir "$data" "$@" >/dev/null
grep -h 'Window ran' "$data/logs/korvo.log"
