#!/usr/bin/env bash
# Runs the voice-question frame benchmark in a private Xvfb display: [rounds] (default 5).
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
. "$here/../lib.sh"
start_xvfb 1280x1024x24
dotnet run -c Release --project "$here" -- "${1:-5}"
