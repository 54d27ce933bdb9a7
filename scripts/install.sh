#!/usr/bin/env bash
# Installs the game for the current user: a self-contained linux-x64 build in ~/.local/lib/murmur-manor, the
# launcher ~/.local/bin/murmur-manor, a menu entry and its icon under $XDG_DATA_HOME (default ~/.local/share).
# The player's data live apart, in $XDG_DATA_HOME/murmur-manor, and survive a reinstall.
# Usage: scripts/install.sh [--from DIR]   DIR: an already published folder (default: publish now, needs the .NET SDK)
set -euo pipefail
repo=$(cd "$(dirname "$0")/.." && pwd)
from=""
while [ $# -gt 0 ]; do
  case "$1" in
    --from) [ $# -ge 2 ] || { echo "install.sh: --from needs a folder" >&2; exit 2; }; from=$2; shift 2 ;;
    -h|--help) sed -n '2,5p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "install.sh: unknown argument: $1" >&2; exit 2 ;;
  esac
done
[ -n "${HOME:-}" ] && [ -d "$HOME" ] || { echo "install.sh: HOME is not a folder" >&2; exit 1; }
data_home=${XDG_DATA_HOME:-}
[[ "$data_home" = /* ]] || data_home=$HOME/.local/share   # a relative XDG_DATA_HOME is to be ignored
app_dir=$HOME/.local/lib/murmur-manor
launcher=$HOME/.local/bin/murmur-manor

if [ -z "$from" ]; then
  command -v dotnet >/dev/null || { echo "install.sh: building needs the .NET SDK (or give --from a published folder)" >&2; exit 1; }
  from=$repo/artifacts/publish
  rm -rf "$from"
  echo "Publishing into $from"
  DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 dotnet publish "$repo/src/App" -c Release -nologo -v quiet -o "$from"
fi
from=$(cd "$from" && pwd)
[ -x "$from/MurmurManor" ] && [ -d "$from/content/data" ] || { echo "install.sh: $from is not a published game (no MurmurManor with content beside it)" >&2; exit 1; }

# The new build goes in beside the old one and takes its place, so a failed copy leaves the old one working.
mkdir -p "$(dirname "$app_dir")"
rm -rf "$app_dir.new"
cp -R "$from" "$app_dir.new"
rm -rf "$app_dir"
mv "$app_dir.new" "$app_dir"

mkdir -p "$(dirname "$launcher")"
{
  echo '#!/bin/sh'
  echo '# Murmur Manor launcher, written by install.sh; uninstall.sh removes it.'
  # Single-quoted, so no character of the path means anything to the shell.
  printf "exec '%s/MurmurManor' \"\$@\"\n" "$(printf '%s' "$app_dir" | sed "s/'/'\\\\''/g")"
} > "$launcher"
chmod 755 "$launcher"

# Exec takes the launcher's full path (~/.local/bin is not always on a desktop session's PATH), quoted as the
# desktop entry format wants: inside double quotes \ " ` and $ take a backslash, then the entry's string
# escaping doubles every backslash once more.
quoted="\"$(printf '%s' "$launcher" | sed 's/[\\"`$]/\\&/g')\""
quoted=$(printf '%s' "$quoted" | sed 's/\\/\\\\/g')
mkdir -p "$data_home/applications"
while IFS= read -r line; do
  printf '%s\n' "${line//@LAUNCHER@/"$quoted"}"
done < "$repo/packaging/murmur-manor.desktop" > "$data_home/applications/murmur-manor.desktop"

icons=$data_home/icons/hicolor
mkdir -p "$icons/256x256/apps" "$icons/512x512/apps"
cp "$app_dir/content/app/icon.png" "$icons/512x512/apps/murmur-manor.png"
if command -v ffmpeg >/dev/null; then
  ffmpeg -nostdin -loglevel error -y -i "$app_dir/content/app/icon.png" -vf scale=256:256:flags=lanczos "$icons/256x256/apps/murmur-manor.png"
else
  # Without ffmpeg (which the game's videos need anyway) a character's 256 px portrait stands in.
  cp "$app_dir/content/characters/velin/icon.png" "$icons/256x256/apps/murmur-manor.png"
fi
command -v update-desktop-database >/dev/null && update-desktop-database -q "$data_home/applications" || true

echo "Installed Murmur Manor: $launcher (program in $app_dir, data in $data_home/murmur-manor)"
case ":$PATH:" in *":$(dirname "$launcher"):"*) ;; *) echo "Note: $(dirname "$launcher") is not on PATH; the menu entry works all the same." ;; esac
