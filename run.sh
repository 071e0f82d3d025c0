#!/usr/bin/env bash
# Installs what is missing, builds the game and starts it. Arguments go to the
# game (see --help). Without a display it runs under Xvfb.
set -euo pipefail
cd "$(dirname "$0")"
scripts/deps.sh
dotnet build src/Desktop -c Release -v quiet -nologo >/dev/null
exe=src/Desktop/bin/Release/net10.0/linux-x64/solune
if [[ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]]; then
  scripts/deps.sh tests
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$exe" "$@"
fi
exec "$exe" "$@"
