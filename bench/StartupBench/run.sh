#!/usr/bin/env bash
# Times launch to first frame of the game against a bare Raylib-cs window, in a private Xvfb display: [runs] [game.dll].
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
. "$here/../lib.sh"
dotnet build -c Release "$here" >/dev/null
# The game as a player starts it: ./play.sh's build, with precompiled code (a second argument names another).
game="${2:-$(bash "$here/../../scripts/build-play.sh")}"
start_xvfb 1280x1024x24
dotnet "$here/bin/Release/net10.0/StartupBench.dll" "${1:-10}" "$game"
