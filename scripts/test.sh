#!/usr/bin/env bash
# Runs every test of the solution. Installs what the tests need first (apt packages, NuGet restore),
# then prints the totals as its last line: "N passed, N failed[, N skipped]".
set -uo pipefail
cd "$(dirname "$0")/.."

for setup in .ci/setup-*.sh; do
    [ -e "$setup" ] || continue
    bash "$setup" || { echo "setup step $setup failed" >&2; exit 1; }
done

log=$(mktemp)
trap 'rm -f "$log"' EXIT
dotnet test Korvo.slnx --no-progress 2>&1 | tee "$log"
status=${PIPESTATUS[0]}

# Each test assembly reports "total / failed / succeeded / skipped"; add them up.
read -r passed failed skipped < <(awk '
    /^[[:space:]]*failed:/    { f += $2 }
    /^[[:space:]]*succeeded:/ { p += $2 }
    /^[[:space:]]*skipped:/   { s += $2 }
    END { printf "%d %d %d\n", p, f, s }' "$log")

if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then
    failed=1 # the build or a test host failed before reporting
fi
summary="$passed passed, $failed failed"
[ "$skipped" -gt 0 ] && summary="$summary, $skipped skipped"
echo "$summary"
[ "$status" -eq 0 ] && [ "$failed" -eq 0 ]
