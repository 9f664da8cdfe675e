#!/usr/bin/env bash
# Installs a published linux-x64 folder for the current user: the program under ~/.local/lib/ragsprint, a launcher
# in ~/.local/bin, the icon and a desktop entry so the game shows in the desktop's application menu.
# Usage: packaging/linux/install.sh [PUBLISHED_FOLDER]   (default: the folder the README's publish command writes)
# Remove with: packaging/linux/install.sh --uninstall
set -euo pipefail

here="$(cd "$(dirname "$0")" && pwd)"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
lib="$HOME/.local/lib/ragsprint"
bin="$HOME/.local/bin"
entry="$data/applications/ragsprint.desktop"
icon="$data/icons/hicolor/256x256/apps/ragsprint.png"

if [ "${1:-}" = "--uninstall" ]; then
    rm -rf "$lib" "$bin/ragsprint" "$entry" "$icon"
    echo "Ragsprint removed (your save data in $data/ragsprint is kept)."
    exit 0
fi

src="${1:-$here/../../src/Desktop/bin/Release/net10.0/linux-x64/publish}"
if [ ! -x "$src/Ragsprint" ]; then
    echo "No published build in $src." >&2
    echo "Publish first: dotnet publish src/Desktop -c Release -r linux-x64 --self-contained" >&2
    exit 1
fi

rm -rf "$lib"
mkdir -p "$lib" "$bin" "$(dirname "$entry")" "$(dirname "$icon")"
cp -a "$src/." "$lib/"
ln -sf "$lib/Ragsprint" "$bin/ragsprint"
cp "$lib/assets/Ui/icon.png" "$icon"
# The entry's Exec is the installed program's full path, so it works without ~/.local/bin on the PATH.
sed "s|@EXEC@|\"$lib/Ragsprint\"|" "$here/ragsprint.desktop" > "$entry"
command -v update-desktop-database >/dev/null 2>&1 && update-desktop-database -q "$data/applications" || true
command -v gtk-update-icon-cache >/dev/null 2>&1 && gtk-update-icon-cache -q -t "$data/icons/hicolor" || true
echo "Ragsprint installed: run 'ragsprint' or pick it from the application menu."
