#!/usr/bin/env bash
# Runs the reveal frame benchmark in a private Xvfb display of the reference size.
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
command -v Xvfb >/dev/null || { echo "Xvfb is missing: apt-get install -y xvfb" >&2; exit 1; }
n=97
while [ -e "/tmp/.X11-unix/X$n" ]; do n=$((n + 1)); done
Xvfb ":$n" -screen 0 1200x2000x24 -nolisten tcp >/dev/null 2>&1 &
xpid=$!
trap 'kill $xpid' EXIT
for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.05; done
DISPLAY=":$n" dotnet run -c Release --project "$here" -- "${1:-200}" "${2:-7}"
