#!/usr/bin/env bash
# Installs what the window tests need: a virtual X server and the libraries the Raylib window
# loads at run time (GLX with Mesa's software renderer, and the X extensions GLFW opens).
# xdotool sends real X input events to the window in the tests that click like a player; python3 runs the
# font's character collector (content/src/font_subset.py) in the test that checks the shipped font.
# Idempotent: does nothing when everything is already there.
set -euo pipefail

packages=(
    xvfb xauth xdotool python3
    libgl1 libglx-mesa0 libgl1-mesa-dri
    libx11-6 libx11-xcb1 libxcursor1 libxi6 libxinerama1 libxrandr2
)

missing=()
for p in "${packages[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
done

if ((${#missing[@]} == 0)); then
    exit 0
fi

echo "setup-desktop: installing ${missing[*]}"
export DEBIAN_FRONTEND=noninteractive
apt-get update -qq
apt-get install -y -qq "${missing[@]}" >/dev/null
