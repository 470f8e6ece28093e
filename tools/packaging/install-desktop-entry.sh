#!/bin/sh
# Adds Pebblegap to the desktop's application menu for this user, pointing at this folder; run it again after moving
# the folder. --remove takes the entry and the icon away again.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
apps=${XDG_DATA_HOME:-$HOME/.local/share}/applications
icons=${XDG_DATA_HOME:-$HOME/.local/share}/icons/hicolor/256x256/apps
if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/pebblegap.desktop" "$icons/pebblegap.png"
  echo "Removed the Pebblegap menu entry."
  exit 0
fi
mkdir -p "$apps" "$icons"
cp "$here/pebblegap.png" "$icons/pebblegap.png"
# Exec and Icon made absolute, so the entry works wherever the folder was unpacked.
sed -e "s|^Exec=.*|Exec=\"$here/Pebblegap\"|" -e "s|^Icon=.*|Icon=$icons/pebblegap.png|" "$here/pebblegap.desktop" > "$apps/pebblegap.desktop.tmp"
mv "$apps/pebblegap.desktop.tmp" "$apps/pebblegap.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$apps" >/dev/null 2>&1 || true
echo "Added Pebblegap to the application menu ($apps/pebblegap.desktop)."
