#!/usr/bin/env bash
# Builds one sample, runs its headless check, then runs it in a real window under a virtual X
# display and checks that the screenshot it saves is a real picture (not missing, not blank).
#   usage: tools/ci/window-sample.sh SAMPLE OUTPUT.png [extra arguments...]
# SAMPLE is a folder under samples/, or the path of another program's project folder (client).
# Every such program takes --headless, --frames, --screenshot, --check-screenshot and --data-dir;
# its headless run exits non-zero when its own check fails. The extra arguments go to the window run.
set -euo pipefail
cd "$(dirname "$0")/../.."

sample=${1:?usage: window-sample.sh SAMPLE OUTPUT.png [args...]}
out=${2:?usage: window-sample.sh SAMPLE OUTPUT.png [args...]}
shift 2
frames=${SAMPLE_FRAMES:-90}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

bash tools/ci/window-packages.sh

project="samples/$sample"
[[ -d "$project" ]] || project="$sample"
csproj=$(ls "$project"/*.csproj | head -n 1)
dotnet build "$project" -c Release -nologo -v quiet
dll="$project/bin/Release/net10.0/$(basename "$csproj" .csproj).dll"

mkdir -p "$(dirname "$out")"
rm -f "$out"
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

# the same program without a window first: its own checks decide the exit code
timeout 120 dotnet "$dll" --headless --frames "$frames" --data-dir "$data"

# software rendering keeps the run independent of the machine's GPU; a machine without a sound
# card makes ALSA print its search for one, which says nothing about the sample
LIBGL_ALWAYS_SOFTWARE=1 timeout 300 xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet "$dll" --frames "$frames" --screenshot "$out" --data-dir "$data" "$@" \
    2> >(grep -v '^ALSA lib' >&2)

if [[ ! -s "$out" ]]; then
    echo "error: no screenshot at $out" >&2
    exit 1
fi
dotnet "$dll" --check-screenshot "$out"
echo "screenshot ok: $out"
