#!/usr/bin/env bash
# Resident memory of the game on a tour through every screen, in a private Xvfb display: [runs] (default 1).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
command -v Xvfb >/dev/null || { echo "Xvfb is missing: apt-get install -y xvfb" >&2; exit 1; }
command -v ffmpeg >/dev/null || { echo "ffmpeg is missing: apt-get install -y ffmpeg" >&2; exit 1; }
n=137
while [ -e "/tmp/.X11-unix/X$n" ]; do n=$((n + 1)); done
Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp >/dev/null 2>&1 &
xpid=$!
trap 'kill $xpid' EXIT
for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.05; done
dotnet build -c Release "$here" >/dev/null
# The build a player runs (./play.sh, the installed game): published, precompiled.
game="$(bash "$here/../../scripts/build-play.sh")"
DISPLAY=":$n" dotnet "$here/bin/Release/net10.0/MemoryBench.dll" "${1:-1}" "$game"
