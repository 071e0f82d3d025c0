#!/usr/bin/env bash
# The Windows package tried for real on this Linux machine, under Wine with
# Xvfb and Mesa, a throwaway Wine prefix and a sound device that swallows
# everything:
#   1. the suite's WineTests: the package's files, then the game played in its
#      window (title, New Game, the first lock, closed through the window, started
#      again, continued, the view checked against the one it was closed on);
#   2. start to first frame of the Windows build under Wine against the Linux
#      build, RUNS starts of each taken in turn, with the load average.
#   scripts/wine-test.sh [--figures] [RUNS]   (RUNS defaults to 5; --figures: step 2 only)
# Needs wine, wine64, xvfb, xdotool, imagemagick, unzip and zip (scripts/deps.sh tests).
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
tests=1
if [[ "${1:-}" == "--figures" ]]; then tests=0; shift; fi
runs=${1:-5}
[[ $runs =~ ^[1-9][0-9]*$ ]] || { echo "usage: $0 [--figures] [RUNS]" >&2; exit 2; }
for tool in wine wineboot wineserver xvfb-run xdotool unzip zip; do
  command -v "$tool" >/dev/null || { echo "$tool is missing: scripts/deps.sh tests" >&2; exit 1; }
done
work=$(mktemp -d)
trap 'WINEPREFIX="$work/prefix" wineserver -k 2>/dev/null || true; rm -rf "$work"' EXIT
printf 'pcm.!default { type null }\nctl.!default { type null }\n' > "$work/asound.conf"
export ALSA_CONFIG_PATH="$work/asound.conf" PULSE_SERVER="unix:$work/no-such-socket"

if ((tests)); then
  echo "== the game played under Wine (tests/Desktop WineTests)"
  dotnet build "$root/Solune.sln" -c Release -nologo -v quiet
  xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet test "$root/tests/Desktop" -c Release --no-build -nologo --filter "FullyQualifiedName~WineTests" \
    --logger "console;verbosity=detailed"
fi

echo "== start to first frame, $runs runs each"
bash "$root/scripts/package.sh" "$work/dist" >/dev/null
bash "$root/scripts/package.sh" --windows "$work/dist" >/dev/null
tar -xzf "$work"/dist/*-linux-x64.tar.gz -C "$work"
unzip -q "$work"/dist/*-windows-x64.zip -d "$work"
linux=$(echo "$work"/solune-*-linux-x64/program/solune)
windows=$(echo "$work"/solune-*-windows-x64/solune.exe)
ls -l "$work"/dist
du -sh "$work"/solune-*-windows-x64 "$work"/solune-*-linux-x64

cat > "$work/measure.sh" <<'INNER'
set -euo pipefail
work=$1 linux=$2 windows=$3 runs=$4
export WINEPREFIX="$work/prefix" WINEDEBUG=-all
# Kept running between the starts, as a Windows machine's own services are.
mkdir -p "$WINEPREFIX"
wineserver -p
WINEDLLOVERRIDES="mscoree,mshtml=" wineboot -i >/dev/null 2>&1
# Wine's desktop process ends a few seconds after the last window and a start after
# that waits for a new one (3 to 11 s, in the "log" phase, where the game first asks
# user32 for the screen). A Windows desktop is always there: a window kept open
# (Notepad's) keeps Wine's there too.
wine notepad >/dev/null 2>&1 &
keeper=$!
sleep 3
# The Windows form's start clock is the wall clock (see WindowsPlatform.Now): the
# launch is stamped with it, so the figure covers Wine's own start too.
first_frame() { awk '/start:/ { line = $0 } END { if (match(line, /first frame at [0-9]+ ms/)) print substr(line, RSTART + 15, RLENGTH - 18) }' "$1"; }
for i in $(seq "$runs"); do
  "$linux" --frames 30 --data-dir "$work/l/data" --state-dir "$work/l/state" --cache-dir "$work/l/cache" >/dev/null 2>&1
  echo "linux $(first_frame "$work/l/state/solune.log") $(cut -d' ' -f1 /proc/loadavg)"
  SOLUNE_LAUNCHED_AT=$(date +%s%N) DOTNET_EnableWriteXorExecute=0 wine "$windows" --frames 30 >/dev/null 2>&1
  echo "wine $(first_frame "$(echo "$WINEPREFIX"/drive_c/users/*/AppData/Local/Solune/solune.log)") $(cut -d' ' -f1 /proc/loadavg)"
done
kill "$keeper" 2>/dev/null || true
# Each start's phases, for a figure that looks wrong.
grep -h "start:" "$work/l/state/solune.log" "$WINEPREFIX"/drive_c/users/*/AppData/Local/Solune/solune.log | sed 's/^/# /'
INNER
# -noreset: an X server whose last client leaves resets, and Wine's desktop started
# during the reset waits 10 s for itself (the "log" phase of a start then takes 10 s).
xvfb-run -a -s "-screen 0 1280x1024x24 -noreset" bash "$work/measure.sh" "$work" "$linux" "$windows" "$runs" | tee "$work/figures.txt"
for build in linux wine; do
  awk -v b="$build" '$1 == b { print $2, $3 }' "$work/figures.txt" | sort -n | awk -v b="$build" '
    { ms[NR] = $1; load = load " " $2 }
    END { if (NR == 0) { print b ": no start line"; exit 1 }
          printf "%s: first frame min %d ms, median %d ms, max %d ms over %d runs (load%s)\n", b, ms[1], ms[int((NR + 1) / 2)], ms[NR], NR, load }'
done
