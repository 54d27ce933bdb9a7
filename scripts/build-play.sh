#!/usr/bin/env bash
# Builds the game the way ./play.sh runs it: published for this machine with precompiled (ReadyToRun) code,
# framework-dependent, the checkout's content found up from the program's folder. Prints the program's path.
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
out="$repo/src/App/bin/Release/play"
DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 dotnet publish "$repo/src/App" -c Release --use-current-runtime --self-contained false \
  -p:PublishContent=false -o "$out" -nologo -v quiet >&2
echo "$out/MurmurManor.dll"
