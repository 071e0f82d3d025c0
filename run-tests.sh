#!/usr/bin/env bash
# Installs what is missing, then builds and runs every test. The desktop tests
# open real windows, so everything runs under Xvfb; a null ALSA device lets the
# real audio path run on a machine without a sound card.
set -euo pipefail
cd "$(dirname "$0")"
scripts/deps.sh tests

# Tests never sound through the speakers: ALSA's default device swallows
# everything, and no sound server is picked over it.
alsa_dir=$(mktemp -d)
trap 'rm -rf "$alsa_dir"' EXIT
printf 'pcm.!default { type null }\n' > "$alsa_dir/asound.conf"
export ALSA_CONFIG_PATH="$alsa_dir/asound.conf"
export PULSE_SERVER="unix:$alsa_dir/no-such-socket"

dotnet build Solune.sln -c Release -nologo -v quiet
out="$alsa_dir/test-output.txt"
set +e
xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet test Solune.sln -c Release --no-build -nologo -v quiet "$@" 2>&1 | tee "$out"
status=${PIPESTATUS[0]}
set -e
# One closing line over all test projects.
awk '/(Passed|Failed)! +- +Failed:/ { gsub(",", ""); for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1) } }
     END { printf "%d passed, %d failed\n", p, f }' "$out"
exit "$status"
