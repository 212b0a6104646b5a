#!/usr/bin/env bash
# Adds Korvalin to the desktop's application menu for this user, pointing at the executable in this folder.
# Run it again after moving the folder; remove the two files it names to take the entry away.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
mkdir -p "$data/applications" "$data/icons/hicolor/256x256/apps"
cp "$here/korvalin.png" "$data/icons/hicolor/256x256/apps/korvalin.png"
sed "s|^Exec=.*|Exec=\"$here/Korvalin\"|" "$here/korvalin.desktop" > "$data/applications/korvalin.desktop"
command -v update-desktop-database >/dev/null && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Installed $data/applications/korvalin.desktop and $data/icons/hicolor/256x256/apps/korvalin.png"
