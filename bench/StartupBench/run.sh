#!/usr/bin/env bash
# Times launch to first frame of the game against a bare Raylib-cs window, in a private Xvfb display.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
. "$here/../lib.sh"
dotnet build -c Release "$here" >/dev/null
dotnet build -c Release "$here/../../src/App" >/dev/null
start_xvfb 1280x1024x24
dotnet "$here/bin/Release/net10.0/StartupBench.dll" "${1:-10}"
