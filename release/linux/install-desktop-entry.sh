#!/bin/sh
# Adds Flipside to the desktop's application menu for this user, pointing at this folder (run it again if you
# move the folder; delete ~/.local/share/applications/flipside.desktop to take it out again).
set -eu
here=$(cd "$(dirname "$0")" && pwd)
data=${XDG_DATA_HOME:-$HOME/.local/share}
for size in 16 32 48 64 128 256; do
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$here/icons/flipside-$size.png" "$data/icons/hicolor/${size}x${size}/apps/flipside.png"
done
mkdir -p "$data/applications"
# The Exec line quotes the path, so a folder with spaces in its name works.
sed "s|^Exec=.*|Exec=\"$here/flipside\"|" "$here/flipside.desktop" > "$data/applications/flipside.desktop"
echo "Flipside is in your application menu (entry: $data/applications/flipside.desktop)."
