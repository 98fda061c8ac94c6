#!/bin/sh
# Puts Tiltfall from this unpacked folder into the desktop's menu, with its icon, for the current user only:
# the entry goes to ~/.local/share/applications and the icons to ~/.local/share/icons/hicolor.
# ./install-desktop-entry.sh --remove takes both away again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
apps="$data/applications"
icons="$data/icons/hicolor"
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/tiltfall.desktop"
  for f in "$here"/share/icons/hicolor/*/apps/tiltfall.png; do
    size=$(basename "$(dirname "$(dirname "$f")")")
    rm -f "$icons/$size/apps/tiltfall.png"
  done
  command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
  echo "Tiltfall's menu entry is removed."
  exit 0
fi
mkdir -p "$apps"
for f in "$here"/share/icons/hicolor/*/apps/tiltfall.png; do
  size=$(basename "$(dirname "$(dirname "$f")")")
  mkdir -p "$icons/$size/apps"
  cp "$f" "$icons/$size/apps/tiltfall.png"
done
# The entry starts this folder's program. The path is quoted as the desktop entry format asks: a backslash before
# " ` $ and \ inside the quotes, then every backslash doubled (the format's string escape), and % doubled.
case "$here" in *"
"*) echo "The folder's path holds a line break; move the folder and run this again." >&2; exit 1 ;; esac
quoted=$(printf '%s' "$here" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
{
  echo "[Desktop Entry]"
  printf 'Exec="%s/tiltfall"\n' "$quoted"
  sed -e '1d' -e '/^Exec=/d' "$here/share/applications/tiltfall.desktop"
} > "$apps/tiltfall.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$apps" || true
echo "Tiltfall is in your desktop's menu (the entry is $apps/tiltfall.desktop)."
