#!/bin/sh
# Puts Lumora in the desktop's application menu for this user, started from this folder.
# Run it again after moving the folder; remove-menu-entry: rm ~/.local/share/applications/lumora.desktop
set -eu
here="$(dirname "$(readlink -f "$0")")"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
for dir in "$here"/icons/hicolor/*/apps; do
  size="$(basename "$(dirname "$dir")")"
  mkdir -p "$data/icons/hicolor/$size/apps"
  cp "$dir/lumora.png" "$data/icons/hicolor/$size/apps/lumora.png"
done
mkdir -p "$data/applications"
# The entry names the launcher by its full path, quoted as the desktop entry format asks.
sed "s|^Exec=.*|Exec=\"$here/lumora\"|" "$here/lumora.desktop" > "$data/applications/lumora.desktop"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database "$data/applications" >/dev/null 2>&1 || true
echo "Lumora is in the application menu (it may take a moment to show). Entry: $data/applications/lumora.desktop"
