#!/usr/bin/env bash
# Runs the reveal frame benchmark in a private Xvfb display of the reference size.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
. "$here/../lib.sh"
start_xvfb 1200x2000x24
dotnet run -c Release --project "$here" -- "${1:-200}" "${2:-7}"
