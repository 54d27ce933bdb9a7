#!/usr/bin/env bash
# Remakes the README's pictures of the main screens from the window tests' own screenshots: runs those tests
# under a private X server with MM_SCREENSHOT_DIR set, then scales each kept shot to 270 px wide into
# docs/screenshots/. Usage: scripts/screenshots.sh [OUT_DIR]
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"
cd "$root"
out="${1:-$root/docs/screenshots}"
bash scripts/deps.sh test
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
dotnet build tests/App.Tests -c Release -nologo -v quiet
raw="$(mktemp -d /tmp/mm-screenshots-XXXXXX)"
trap 'rm -rf "$raw"' EXIT
. bench/lib.sh
start_xvfb 1280x1024x24
tests="HomeNativeWindowTests|VoiceWindowTests|IllusionWindowTests|CallWindowTests|ChatWindowTests|HubPopupsWindowTests|AdsWindowTests"
filter="$(echo "$tests" | sed 's/[^|]*/FullyQualifiedName~&/g')"
MM_SCREENSHOT_DIR="$raw" dotnet test tests/App.Tests -c Release --no-build -nologo --filter "$filter" || {
    echo "some window tests failed: only the shots of those that passed are kept" >&2; }
mkdir -p "$out"
n=0
for shot in "$raw"/*.png; do
    [ -e "$shot" ] || continue
    ffmpeg -nostdin -loglevel error -y -i "$shot" -vf "scale=270:-2:flags=area" -pix_fmt rgb24 "$out/$(basename "$shot")"
    n=$((n + 1))
done
echo "$n screenshots in $out"
[ "$n" -gt 0 ]
