#!/usr/bin/env bash
# Frame times of the game's start in a window, launch to the home screen, in a private Xvfb display.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
. "$here/../lib.sh"
start_xvfb 1280x1024x24
dotnet build -c Release "$here" >/dev/null
# The game as ./play.sh runs it (published with precompiled code).
game="$(bash "$here/../../scripts/build-play.sh")"
dotnet "$here/bin/Release/net10.0/LoadingBench.dll" "${1:-5}" "$game"
