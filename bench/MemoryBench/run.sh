#!/usr/bin/env bash
# Resident memory of the game on a tour through every screen, in a private Xvfb display: [runs] (default 1).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
command -v ffmpeg >/dev/null || { echo "ffmpeg is missing: apt-get install -y ffmpeg" >&2; exit 1; }
. "$here/../lib.sh"
start_xvfb 1280x1024x24
dotnet build -c Release "$here" >/dev/null
# The build a player runs (./play.sh, the installed game): published, precompiled.
game="$(bash "$here/../../scripts/build-play.sh")"
dotnet "$here/bin/Release/net10.0/MemoryBench.dll" "${1:-1}" "$game"
