#!/usr/bin/env bash
# Installs what is missing, builds the game and starts it. Arguments go to the
# game (see --help). Without a display it runs under Xvfb.
set -euo pipefail
cd "$(dirname "$0")"
scripts/deps.sh
# Published, the game is native code compiled ahead of time: it shows its first
# frame sooner and with less work. The first publish takes a minute or two;
# nothing changed, it takes about as long as a build.
# A folder left by an earlier managed publish would mix two kinds of program.
[[ -e artifacts/game/solune.dll ]] && rm -rf artifacts/game
# Built apart from bin/ and obj/: the native build compiles the game differently, and the
# plain build there is what the tests, tools and benches load.
dotnet publish src/Desktop -c Release -v quiet -nologo --artifacts-path artifacts/native -o artifacts/game >/dev/null
exe=artifacts/game/solune
if [[ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]]; then
  scripts/deps.sh tests
  exec xvfb-run -a -s "-screen 0 1280x1024x24" "$exe" "$@"
fi
exec "$exe" "$@"
