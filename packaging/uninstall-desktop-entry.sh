#!/bin/sh
# Takes out what install-desktop-entry.sh put in: the desktop entry and the icon. The game's
# folder and its data folder (progress, settings) stay.
set -eu
data=${XDG_DATA_HOME:-}
case $data in
  /*) ;;
  *) data=$HOME/.local/share ;;
esac
entry=$data/applications/truckworks.desktop
icon=$data/icons/hicolor/256x256/apps/truckworks.png
removed=0
for f in "$entry" "$icon"; do
  if [ -e "$f" ]; then
    rm -f "$f"
    echo "removed $f"
    removed=1
  fi
done
if [ $removed = 0 ]; then echo "TruckWorks was not in the desktop's menu (nothing under $data)"; fi
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$data/applications" 2>/dev/null || true; fi
if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true; fi
