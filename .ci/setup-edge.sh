#!/usr/bin/env bash
# Installs what the CDN tier tests need: Varnish, the caching edge they start in front of
# "Korvo.Pack serve" (each test runs its own varnishd on a free loopback port, in a work folder of
# its own, without the system service). Safe to run twice.
set -euo pipefail
if ! [ -x /usr/sbin/varnishd ] || ! command -v varnishadm >/dev/null 2>&1; then
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq
  apt-get install -y -qq --no-install-recommends varnish
fi
echo "varnishd: $(/usr/sbin/varnishd -V 2>&1 | head -1)"
