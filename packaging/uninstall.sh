#!/usr/bin/env bash
# Removes the Solune install this script sits in, its menu entry and icons,
# and the sounds it rendered into the cache.
# The save, the log and the window settings are the player's and stay where
# they are (~/.local/share/solune, ~/.local/state/solune).
set -euo pipefail
dest=$(cd "$(dirname "$0")" && pwd)
marker="$dest/.solune-install"
if [[ ! -f $marker ]]; then
  echo "$dest is not a Solune install (no $marker): nothing removed" >&2
  exit 1
fi
data=$(head -n 1 "$marker")
[[ $data == /* ]] || data="${XDG_DATA_HOME:-$HOME/.local/share}"
rm -f "$data/applications/solune.desktop"
for size in 48 128 256; do rm -f "$data/icons/hicolor/${size}x${size}/apps/solune.png"; done
rm -f "$data/icons/hicolor/scalable/apps/solune.svg"
command -v update-desktop-database >/dev/null && update-desktop-database -q "$data/applications" 2>/dev/null || true
# An icon cache made at install time would still list the icons just removed
# (forced: the cache looks newer than the folders the files went from).
if [[ -f $data/icons/hicolor/icon-theme.cache ]] && command -v gtk-update-icon-cache >/dev/null; then
  gtk-update-icon-cache -q -f -t "$data/icons/hicolor" 2>/dev/null || true
fi
# The rendered sounds are only a cache of the program's own; the game makes them again.
cache="${XDG_CACHE_HOME:-$HOME/.cache}"
[[ $cache == /* ]] || cache="$HOME/.cache"
rm -rf "$cache/solune/audio"
rmdir "$cache/solune" 2>/dev/null || true
rm -rf "$dest"
echo "Solune is removed. Your save is kept in ${XDG_DATA_HOME:-$HOME/.local/share}/solune."
