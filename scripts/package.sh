#!/usr/bin/env bash
# Builds the package a player installs: a self-contained Linux x64 release
# (native code compiled ahead of time, no .NET needed where it runs) with the
# content, a menu entry, icons drawn from the game's art, an installer and its
# INSTALL text, in one archive:
#   scripts/package.sh [OUT_DIR]    ->  OUT_DIR/solune-VERSION-linux-x64.tar.gz
# OUT_DIR defaults to dist/. Needs the .NET 10 SDK (dotnet on the PATH) and
# clang to link the native program (scripts/deps.sh installs it).
#   scripts/package.sh --windows [OUT_DIR]  ->  OUT_DIR/solune-VERSION-windows-x64.zip
# builds the Windows package instead (see packaging/windows/package.sh).
set -euo pipefail
if [[ "${1:-}" == "--windows" ]]; then shift; exec bash "$(dirname "$0")/../packaging/windows/package.sh" "$@"; fi
root=$(cd "$(dirname "$0")/.." && pwd)
out=${1:-$root/dist}
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# Built under its own artifacts folder, apart from bin/ and obj/, so packaging
# neither disturbs nor picks up a build or test run in the same checkout.
build=(-c Release --artifacts-path "$work/build" -nologo -v quiet)
quietly() { "$@" > "$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }; }
quietly dotnet publish "$root/src/Desktop" -r linux-x64 --self-contained "${build[@]}" -o "$work/program"
quietly dotnet build "$root/tools/SvgPreview" "${build[@]}" -o "$work/svgpreview"
# The sounds travel rendered (the build makes them), one per clip: without them every
# player's first start would render them again.
clips=$(find "$root/content/audio" -maxdepth 1 -name '*.yaml' | wc -l)
rendered=$(find "$work/program/sounds" -maxdepth 1 -name '*.qoa' 2>/dev/null | wc -l)
(( rendered >= clips )) || { echo "the program has $rendered rendered sounds for $clips clips" >&2; exit 1; }

version=$("$work/program/solune" --version | awk '{ print $2 }')
[[ $version =~ ^[0-9A-Za-z.+-]+$ ]] || { echo "unexpected version '$version'" >&2; exit 1; }
name="solune-$version-linux-x64"
pkg="$work/$name"
mkdir -p "$pkg/icons"
mv "$work/program" "$pkg/program"

# The icons come from the splash logo's roundel, drawn by the game's own rasteriser.
cp "$root/packaging/icon.svg" "$pkg/icons/solune.svg"
for size in 48 128 256; do
  scale=$(awk -v s="$size" 'BEGIN { printf "%.6f", s / 256 }')
  dotnet "$work/svgpreview/SvgPreview.dll" --transparent "$pkg/icons/solune-$size.png" "$scale" "$root/packaging/icon.svg"
done

cp "$root/packaging/solune.desktop" "$root/packaging/install.sh" "$root/packaging/uninstall.sh" "$pkg/"
chmod +x "$pkg/install.sh" "$pkg/uninstall.sh" "$pkg/program/solune"
sed "s/@VERSION@/$version/" "$root/packaging/INSTALL.txt" > "$pkg/INSTALL.txt"
if command -v desktop-file-validate >/dev/null; then desktop-file-validate "$pkg/solune.desktop"; fi

# Owned by root:root inside, so unpacking as root does not hand it to a stranger's uid.
archive="$out/$name.tar.gz"
tar -C "$work" --owner=0 --group=0 --numeric-owner -czf "$archive.tmp" "$name"
mv "$archive.tmp" "$archive"
echo "$archive"
