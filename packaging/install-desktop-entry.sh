#!/bin/sh
# Puts TruckWorks into the desktop's application menu: a desktop entry and its icon under the
# user's XDG data folder (~/.local/share unless XDG_DATA_HOME says otherwise). Run it from the
# unpacked release; run it again after moving the folder. uninstall-desktop-entry.sh undoes it.
set -eu
here=$(cd "$(dirname "$0")" && pwd -P)
data=${XDG_DATA_HOME:-}
case $data in
  /*) ;;
  *) data=$HOME/.local/share ;; # unset or relative: the XDG default
esac
apps=$data/applications
icons=$data/icons/hicolor/256x256/apps

for f in TruckWorks truckworks.png truckworks.desktop; do
  if [ ! -e "$here/$f" ]; then
    echo "install-desktop-entry.sh: $f is missing next to this script" >&2
    exit 1
  fi
done

mkdir -p "$apps" "$icons"
cp "$here/truckworks.png" "$icons/truckworks.png"

# Exec takes a quoted argument with \ " ` $ escaped and % doubled, and the whole value is then a
# string in which every backslash is doubled again; Path is a plain string.
exec_arg=$(printf '%s' "$here/TruckWorks" | sed -e 's/[\\"`$]/\\&/g' -e 's/\\/\\\\/g' -e 's/%/%%/g')
path_value=$(printf '%s' "$here" | sed -e 's/\\/\\\\/g')
entry=$apps/truckworks.desktop
{
  grep -v -e '^Exec=' -e '^Path=' "$here/truckworks.desktop"
  printf 'Exec="%s"\n' "$exec_arg"
  printf 'Path=%s\n' "$path_value"
} > "$entry.tmp"
mv "$entry.tmp" "$entry"

# Menus notice new files by themselves; these caches only make it quicker where they exist.
if command -v update-desktop-database >/dev/null 2>&1; then update-desktop-database -q "$apps" 2>/dev/null || true; fi
if command -v gtk-update-icon-cache >/dev/null 2>&1; then gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true; fi

echo "TruckWorks is in the desktop's menu:"
echo "  $entry"
echo "  $icons/truckworks.png"
