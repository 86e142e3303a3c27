# Sourced by the window benchmarks: starts one X server (Xvfb, 1920x1080) for the whole run on a display it picks
# itself, exports DISPLAY and stops it on exit.
#   start_xvfb WORK
start_xvfb() {
  local work=$1
  exec 3> "$work/display"
  Xvfb -displayfd 3 -screen 0 1920x1080x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  trap 'kill $xvfb_pid 2>/dev/null || true' EXIT
  for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.05; done
  [ -s "$work/display" ] || { echo "Xvfb did not start (bash .ci/setup-desktop.sh installs it)" >&2; return 1; }
  export DISPLAY=":$(head -n1 "$work/display")"
}
