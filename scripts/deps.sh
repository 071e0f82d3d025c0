#!/usr/bin/env bash
# Installs the Debian packages the game (and, with "tests", its test suite) needs,
# only those that are missing. Uses sudo when not root.
set -euo pipefail

want=(libx11-6 libxcursor1 libxrandr2 libxinerama1 libxi6 libgl1 libgl1-mesa-dri libglx-mesa0
      libasound2 libfontconfig1 libfreetype6 fontconfig fonts-ipaexfont-gothic
      # The published game is native code: its compiler links with these.
      clang zlib1g-dev)
if [[ "${1:-}" == "tests" ]]; then
  want+=(xvfb xauth xdotool imagemagick x11-utils desktop-file-utils)
  # The Windows package is built (zip) and played under Wine (WineTests).
  want+=(wine wine64 libxrender1 libxfixes3 zip unzip)
fi

missing=()
for p in "${want[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

if ((${#missing[@]})); then
  echo "installing: ${missing[*]}"
  sudo=""
  [[ $(id -u) -ne 0 ]] && sudo="sudo"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

if ! command -v dotnet >/dev/null; then
  echo "the .NET 10 SDK is needed (dotnet on PATH); see https://learn.microsoft.com/dotnet/core/install/linux" >&2
  exit 1
fi
