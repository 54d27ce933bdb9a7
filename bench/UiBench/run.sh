#!/usr/bin/env bash
# Runs the UI frame-time benchmark in a private Xvfb display.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
. "$here/../lib.sh"
start_xvfb 1280x1024x24
dotnet run -c Release --project "$here" -- "${1:-300}" "${2:-7}"
