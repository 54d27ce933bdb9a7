#!/usr/bin/env bash
# Frame times of the game's start in a window, launch to the home screen, in a private Xvfb display.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
command -v Xvfb >/dev/null || { echo "Xvfb is missing: apt-get install -y xvfb" >&2; exit 1; }
n=97
while [ -e "/tmp/.X11-unix/X$n" ]; do n=$((n + 1)); done
Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xpid=$!
trap 'kill $xpid' EXIT
for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.05; done
dotnet build -c Release "$here" >/dev/null
# The game as ./play.sh runs it (published with precompiled code).
game="$(bash "$here/../../scripts/build-play.sh")"
DISPLAY=":$n" dotnet "$here/bin/Release/net10.0/LoadingBench.dll" "${1:-5}" "$game"
