#!/usr/bin/env bash
# Installs what is missing, then builds and runs every test. The desktop tests
# open real windows, so everything runs under Xvfb; a null ALSA device lets the
# real audio path run on a machine without a sound card.
set -euo pipefail
cd "$(dirname "$0")"
scripts/deps.sh tests

alsa_dir=$(mktemp -d)
trap 'rm -rf "$alsa_dir"' EXIT
if ! grep -q . /proc/asound/cards 2>/dev/null || grep -q "no soundcards" /proc/asound/cards 2>/dev/null; then
  # The system configuration, then a default device that swallows sound.
  printf '</usr/share/alsa/alsa.conf>\npcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$alsa_dir/asound.conf"
  export SOLUNE_TEST_ALSA_CONFIG="$alsa_dir/asound.conf"
fi

dotnet build Solune.sln -c Release -nologo -v quiet
xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet test Solune.sln -c Release --no-build -nologo -v quiet "$@"
