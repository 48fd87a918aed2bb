#!/usr/bin/env bash
# Runs every test of the solution. On a fresh Debian machine it first installs what the tests need
# (a virtual X display and Mesa for the window tests, the fonts, the servers some tests start).
set -euo pipefail
cd "$(dirname "$0")"

packages=(xvfb xauth libgl1-mesa-dri libgl1 fonts-dejavu-core gpsd xdotool x11-xserver-utils ffmpeg)
missing=()
for p in "${packages[@]}"; do
  dpkg -s "$p" >/dev/null 2>&1 || missing+=("$p")
done
if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${missing[@]}" >/dev/null
  else
    echo "test.sh: missing packages ${missing[*]}; install them with: sudo apt-get install ${missing[*]}" >&2
  fi
fi

dotnet build Balade.slnx -c Release -nologo -v quiet
# The end-to-end tests run the app a visitor runs: the one ./run.sh starts (published again when a source changed).
./run.sh --version >/dev/null
export BALADE_APP="$PWD/src/Balade/bin/publish/Balade"
log=$(mktemp)
status=0
if command -v xvfb-run >/dev/null 2>&1; then
  xvfb-run -a -s "-screen 0 1920x1080x24" dotnet test Balade.slnx -c Release --no-build -nologo "$@" 2>&1 | tee "$log" || status=$?
else
  dotnet test Balade.slnx -c Release --no-build -nologo "$@" 2>&1 | tee "$log" || status=$?
fi

# One summary line for the whole solution.
count() { grep -oE "$1: +[0-9]+" "$log" | awk '{s+=$2} END {print s+0}'; }
passed=$(count Passed)
failed=$(count Failed)
skipped=$(count Skipped)
rm -f "$log"
echo "${passed:-0} passed, ${failed:-0} failed, ${skipped:-0} skipped"
exit $status
