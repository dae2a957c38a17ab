#!/bin/sh
# Adds the game to the desktop's menu for this user: the entry points at the keldora program in the
# folder this script is in (a published linux-x64 build), the icon goes where desktops look for it.
set -eu
here=$(cd "$(dirname "$0")" && pwd)
[ -x "$here/keldora" ] || { echo "no keldora program beside $0" >&2; exit 1; }
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps" "$data/icons/hicolor/scalable/apps"
cp "$here/keldora.png" "$data/icons/hicolor/256x256/apps/keldora.png"
cp "$here/keldora.svg" "$data/icons/hicolor/scalable/apps/keldora.svg"
# Exec names the program by its full path, quoted, since the folder may hold spaces.
sed "s|^Exec=.*|Exec=\"$here/keldora\"|" "$here/keldora.desktop" > "$data/applications/keldora.desktop"
echo "installed: $data/applications/keldora.desktop"
