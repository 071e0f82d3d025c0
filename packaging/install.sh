#!/usr/bin/env bash
# Installs Solune for the current user, no root needed:
#   ./install.sh [--prefix DIR]      (default ~/.local/opt/solune)
# The program goes to DIR, the menu entry to ~/.local/share/applications and
# the icons to ~/.local/share/icons/hicolor, where the entry finds them by their
# theme name. DIR/uninstall.sh takes it all away.
set -euo pipefail
here=$(cd "$(dirname "$0")" && pwd)
dest="$HOME/.local/opt/solune"
case "${1:-}" in
  --prefix) dest=${2:?"--prefix needs a folder"} ;;
  "") ;;
  *) echo "usage: $0 [--prefix DIR]" >&2; exit 2 ;;
esac
[[ $dest == /* ]] || dest="$PWD/$dest"
data="${XDG_DATA_HOME:-$HOME/.local/share}"
[[ $data == /* ]] || data="$HOME/.local/share"
marker=".solune-install"

# A path that a menu entry cannot hold (a line break) is refused up front.
case "$dest$data" in *$'\n'*|*$'\r'*) echo "cannot install into a path with a line break" >&2; exit 1 ;; esac
# Never replace a folder that is not an earlier install of the game.
if [[ -e $dest && ! -e $dest/$marker ]] && [[ -n $(ls -A "$dest" 2>/dev/null) || ! -d $dest ]]; then
  echo "$dest exists and is not a Solune install; choose another with --prefix" >&2
  exit 1
fi

# The new copy is made beside the old one and swapped in, so a failed copy
# leaves the earlier install working.
mkdir -p "$(dirname "$dest")"
staging="$dest.new.$$"
rm -rf "$staging"
cp -R "$here/program" "$staging"
cp "$here/uninstall.sh" "$staging/uninstall.sh"
chmod +x "$staging/solune" "$staging/uninstall.sh"
printf '%s\n' "$data" > "$staging/$marker"
rm -rf "$dest"
mv "$staging" "$dest"

for size in 48 128 256; do
  mkdir -p "$data/icons/hicolor/${size}x${size}/apps"
  cp "$here/icons/solune-$size.png" "$data/icons/hicolor/${size}x${size}/apps/solune.png"
done
mkdir -p "$data/icons/hicolor/scalable/apps"
cp "$here/icons/solune.svg" "$data/icons/hicolor/scalable/apps/solune.svg"

# Desktop entries: inside Exec a path with spaces or quotes is one quoted
# argument (\ " ` $ escaped, % doubled); then every backslash of a value is doubled.
entry_escape() { local s=${1//\\/\\\\}; printf '%s' "$s"; }
exec_quote() {
  local s=$1
  s=${s//\\/\\\\}; s=${s//\"/\\\"}; s=${s//\`/\\\`}; s=${s//\$/\\\$}; s=${s//%/%%}
  printf '"%s"' "$s"
}
exec_line="Exec=$(entry_escape "$(exec_quote "$dest/solune")")"
mkdir -p "$data/applications"
entry="$data/applications/solune.desktop"
while IFS= read -r line; do
  case "$line" in
    Exec=*) printf '%s\n' "$exec_line" ;;
    *) printf '%s\n' "$line" ;;
  esac
done < "$here/solune.desktop" > "$entry.tmp"
mv "$entry.tmp" "$entry"

# Menus pick the entry up by themselves; these only make it quicker where they exist.
command -v update-desktop-database >/dev/null && update-desktop-database -q "$data/applications" 2>/dev/null || true
command -v gtk-update-icon-cache >/dev/null && gtk-update-icon-cache -q -t "$data/icons/hicolor" 2>/dev/null || true

printf 'Solune is installed in %s\n' "$dest"
printf 'Start it from the menu, or run: %q\n' "$dest/solune"
printf 'To remove it: %q\n' "$dest/uninstall.sh"
