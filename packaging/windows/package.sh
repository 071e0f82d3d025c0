#!/usr/bin/env bash
# Builds the Windows package on this Linux machine: a self-contained win-x64
# release (no .NET needed on the player's machine) in one zip that runs from
# wherever it is unpacked, no installer:
#   scripts/package.sh --windows [OUT_DIR]  ->  OUT_DIR/solune-VERSION-windows-x64.zip
# Inside: solune.exe (the icon built in) with the runtime's and the game's
# libraries beside it, the content, a Japanese font with its licence for
# systems without one, and README-windows.txt. Not one single file: Wine's
# loader refuses the runtime bundled that way (E_INVALIDARG on its core library).
set -euo pipefail
root=$(cd "$(dirname "$0")/../.." && pwd)
out=${1:-$root/dist}
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
command -v zip >/dev/null || { echo "package.sh --windows needs zip (apt-get install zip)" >&2; exit 1; }

build=(-c Release --artifacts-path "$work/build" -nologo -v quiet)
quietly() { "$@" > "$work/build.log" 2>&1 || { cat "$work/build.log" >&2; exit 1; }; }

# The executable's icon, drawn from the same file as the window's and the menus'.
quietly dotnet build "$root/tools/SvgPreview" "${build[@]}" -o "$work/svgpreview"
dotnet "$work/svgpreview/SvgPreview.dll" --icon "$work/solune.ico" "$root/packaging/icon.svg" 16 24 32 48 64 128 256

# NativeAOT cannot build for Windows from Linux: ahead-of-time code (ReadyToRun) instead.
quietly dotnet publish "$root/src/Desktop" -r win-x64 --self-contained "${build[@]}" -o "$work/program" \
  -p:PublishReadyToRun=true -p:PublishAot=false -p:DebugType=none \
  -p:SoluneWindowsIcon="$work/solune.ico"

version=$(dotnet msbuild "$root/src/Desktop" -nologo -getProperty:Version)
[[ $version =~ ^[0-9A-Za-z.+-]+$ ]] || { echo "unexpected version '$version'" >&2; exit 1; }
name="solune-$version-windows-x64"
pkg="$work/$name"
mv "$work/program" "$pkg"
rm -f "$pkg"/*.pdb

# Japanese text on a Windows without a Japanese font (and under Wine): IPAex Gothic, which
# its licence lets anyone pass on unchanged with the licence beside it.
font=/usr/share/fonts/opentype/ipaexfont-gothic/ipaexg.ttf
licence=/usr/share/doc/fonts-ipaexfont-gothic/copyright
[[ -f $font && -f $licence ]] || { echo "the Windows package ships IPAex Gothic: apt-get install fonts-ipaexfont-gothic" >&2; exit 1; }
mkdir -p "$pkg/fonts"
cp "$font" "$pkg/fonts/ipaexg.ttf"
# The licence as the font's makers wrote it: the "License: IPA-1" paragraph of Debian's copyright file.
awk 'prev == "" && /^License: IPA-1/ { on = 1; next } { prev = $0 } on && /^[^ ]/ { exit } on { sub(/^ /, ""); if ($0 == ".") $0 = ""; print }' "$licence" \
  | sed 's/$/\r/' > "$pkg/fonts/IPA_Font_License_Agreement_v1.0.txt"
grep -q "IPA Font License Agreement v1.0" "$pkg/fonts/IPA_Font_License_Agreement_v1.0.txt" || { echo "the font's licence text was not found in $licence" >&2; exit 1; }

# Windows line ends, so Notepad on any Windows shows it as written.
sed -e "s/@VERSION@/$version/" -e 's/$/\r/' "$root/packaging/windows/README-windows.txt" > "$pkg/README-windows.txt"

archive="$out/$name.zip"
rm -f "$archive.tmp"
(cd "$work" && zip -q -r -X "$archive.tmp" "$name")
mv "$archive.tmp" "$archive"
echo "$archive"
