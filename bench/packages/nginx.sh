# Sourced by the package benchmarks: starts one nginx on a free loopback port.
#   start_nginx WORK SERVER_LINES [HTTP_LINES]
# SERVER_LINES follow the listen address (listen options, then "; root …; …"); its files go in
# WORK/nginx. Sets $port and $nginx_pid and stops it on exit.
start_nginx() {
  local work=$1 server_lines=$2 http_lines=${3:-"access_log off;"}
  local nginx_bin
  nginx_bin=$(command -v nginx || echo /usr/sbin/nginx)
  port=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1])')
  mkdir -p "$work/nginx/tmp"
  cat > "$work/nginx/nginx.conf" <<CONF
daemon off; master_process off; worker_processes 1;
pid $work/nginx/nginx.pid; error_log $work/nginx/error.log warn;
events { worker_connections 1024; }
http {
  $http_lines
  sendfile on; tcp_nopush on; keepalive_requests 100000;
  client_body_temp_path $work/nginx/tmp; proxy_temp_path $work/nginx/tmp; fastcgi_temp_path $work/nginx/tmp;
  uwsgi_temp_path $work/nginx/tmp; scgi_temp_path $work/nginx/tmp;
  default_type application/octet-stream;
  server { listen 127.0.0.1:$port $server_lines }
}
CONF
  "$nginx_bin" -p "$work/nginx" -c "$work/nginx/nginx.conf" &
  nginx_pid=$!
  trap 'kill $nginx_pid 2>/dev/null || true' EXIT
  for _ in $(seq 50); do (echo > /dev/tcp/127.0.0.1/$port) 2>/dev/null && return; sleep 0.1; done
  echo "nginx did not start: $(cat "$work/nginx/error.log")" >&2
  return 1
}
