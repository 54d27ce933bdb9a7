#!/usr/bin/env bash
# Removes what scripts/install.sh put in place for the current user. The player's data
# ($XDG_DATA_HOME/murmur-manor: progress, settings, downloads, log) stay unless --purge is given.
# Usage: scripts/uninstall.sh [--purge]
set -euo pipefail
purge=0
while [ $# -gt 0 ]; do
  case "$1" in
    --purge) purge=1; shift ;;
    -h|--help) sed -n '2,4p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "uninstall.sh: unknown argument: $1" >&2; exit 2 ;;
  esac
done
[ -n "${HOME:-}" ] && [ -d "$HOME" ] || { echo "uninstall.sh: HOME is not a folder" >&2; exit 1; }
data_home=${XDG_DATA_HOME:-}
[[ "$data_home" = /* ]] || data_home=$HOME/.local/share
app_dir=$HOME/.local/lib/murmur-manor
launcher=$HOME/.local/bin/murmur-manor

rm -rf "$app_dir" "$app_dir.new"
# Only our own launcher goes: a file of that name that install.sh did not write is left alone.
if [ -f "$launcher" ]; then
  if grep -q 'written by install.sh' "$launcher"; then rm -f "$launcher"; else echo "Left $launcher: not written by install.sh"; fi
fi
rm -f "$data_home/applications/murmur-manor.desktop" \
      "$data_home/icons/hicolor/256x256/apps/murmur-manor.png" \
      "$data_home/icons/hicolor/512x512/apps/murmur-manor.png"
command -v update-desktop-database >/dev/null && update-desktop-database -q "$data_home/applications" 2>/dev/null || true

if [ $purge -eq 1 ]; then
  rm -rf "$data_home/murmur-manor"
  echo "Removed Murmur Manor and its data."
else
  echo "Removed Murmur Manor; the player's data stay in $data_home/murmur-manor (--purge removes them)."
fi
