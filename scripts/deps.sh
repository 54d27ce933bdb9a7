#!/usr/bin/env bash
# System packages the game and its tests need. As root they are installed; otherwise one line says what to install.
# Usage: scripts/deps.sh play|test
set -euo pipefail
case "${1:-test}" in
  play) need=(ffmpeg xvfb libturbojpeg0) ;;
  test) need=(ffmpeg xvfb pulseaudio pulseaudio-utils postgresql chromium espeak-ng sox libsox-fmt-all vorbis-tools fonts-dejavu-core libxtst6 dbus-daemon strace libturbojpeg0) ;;
  *) echo "usage: $0 play|test" >&2; exit 2 ;;
esac
missing=()
for p in "${need[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
[ ${#missing[@]} -eq 0 ] && exit 0
if [ "$(id -u)" -eq 0 ]; then
  echo "Installing: ${missing[*]}"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq
  apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
else
  echo "Missing system packages; install them with: sudo apt-get install -y ${missing[*]}" >&2
  exit 1
fi
