#!/bin/sh
# Adds Kraw to the desktop's application menu for this user: the icon at each size of the icon theme
# and a menu entry that starts the game from this folder. Run it again after moving the folder;
# --remove takes both away again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
case "$data" in /*) ;; *) data=$HOME/.local/share ;; esac
entry=$data/applications/kraw.desktop
if [ "${1:-}" = "--remove" ]; then
  rm -f "$entry"
  for icon in "$here"/icons/hicolor/*/apps/kraw.png; do
    size=$(basename "$(dirname "$(dirname "$icon")")")
    rm -f "$data/icons/hicolor/$size/apps/kraw.png"
  done
  echo "Kraw is no longer in the application menu."
  exit 0
fi
for icon in "$here"/icons/hicolor/*/apps/kraw.png; do
  size=$(basename "$(dirname "$(dirname "$icon")")")
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$icon" "$data/icons/hicolor/$size/apps/kraw.png"
done
mkdir -p "$data/applications"
# The path is quoted as a desktop entry wants, so a space, a quote or a dollar in it still starts the game.
quoted=$(printf '%s' "$here/Kraw" | sed -e 's/[\\"`$]/\\\\&/g' -e 's/%/%%/g')
folder=$(printf '%s' "$here" | sed -e 's/\\/\\\\/g')
{
  grep -v -e '^Exec=' -e '^Path=' "$here/kraw.desktop"
  printf 'Exec="%s"\n' "$quoted"
  printf 'Path=%s\n' "$folder"
} > "$entry.tmp"
mv "$entry.tmp" "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" >/dev/null 2>&1 || true
echo "Kraw is in the application menu ($entry)."
