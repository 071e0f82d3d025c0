#!/usr/bin/env bash
# Installs what is missing, builds the game and starts it. Arguments go to the
# game (see --help). Without a display it runs under Xvfb.
set -euo pipefail
cd "$(dirname "$0")"
scripts/deps.sh
# Published, the game carries code compiled ahead of time and shows its first
# frame about a quarter sooner; nothing changed, this takes as long as a build.
dotnet publish src/Desktop -c Release -v quiet -nologo -o artifacts/game >/dev/null
exe=artifacts/game/solune
if [[ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]]; then
  scripts/deps.sh tests
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$exe" "$@"
fi
exec "$exe" "$@"
