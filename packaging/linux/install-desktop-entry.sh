#!/bin/sh
# Puts Springbeat in the desktop's menu: its icon under ~/.local/share/icons and a desktop entry
# under ~/.local/share/applications that starts the program in this folder, where it stays.
# Run it again after moving the folder; remove the two files to take the entry away.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data" in
  /*) ;;
  *) data=$HOME/.local/share ;; # a relative XDG_DATA_HOME is not valid
esac
mkdir -p "$data/applications" "$data/icons/hicolor/scalable/apps"
cp "$here/springbeat.svg" "$data/icons/hicolor/scalable/apps/springbeat.svg"
# Exec takes the program's path quoted, with the characters a desktop entry escapes inside quotes.
program=$(printf '%s' "$here/springbeat" | sed -e 's/\\/\\\\\\\\/g' -e 's/"/\\\\"/g' -e 's/`/\\\\`/g' -e 's/\$/\\\\$/g' -e 's/%/%%/g')
{
  grep -v '^Exec=' "$here/springbeat.desktop"
  printf 'Exec="%s"\n' "$program"
} > "$data/applications/springbeat.desktop"
chmod 644 "$data/applications/springbeat.desktop"
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database "$data/applications" >/dev/null 2>&1 || true; fi
echo "Springbeat is in the menu: $data/applications/springbeat.desktop"
