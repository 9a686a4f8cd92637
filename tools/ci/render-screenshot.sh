#!/usr/bin/env bash
# Builds the 3D render sample, runs it headless (recorded draws) and in a virtual X display, and
# checks that the screenshot it saves is a real picture (not missing, not blank).
#   usage: tools/ci/render-screenshot.sh [output.png]
set -euo pipefail
cd "$(dirname "$0")/../.."

out=${1:-artifacts/render-sample.png}
frames=${SAMPLE_FRAMES:-90}
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# Xvfb for the display; the X11, GLX/Mesa (software GL) and sound libraries that Raylib's window
# layer loads at run time.
packages=(xvfb xauth libx11-6 libx11-xcb1 libxcursor1 libxext6 libxi6 libxinerama1 libxrandr2
          libxrender1 libxxf86vm1 libgl1 libglx-mesa0 libgl1-mesa-dri libegl1 libasound2)
missing=()
for p in "${packages[@]}"; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if ((${#missing[@]})); then
    echo "installing: ${missing[*]}"
    if [[ $(id -u) -ne 0 ]]; then
        echo "error: missing packages and not root: ${missing[*]}" >&2
        exit 2
    fi
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

dotnet build samples/RenderSample -c Release -nologo -v quiet
dll=samples/RenderSample/bin/Release/net10.0/RenderSample.dll

mkdir -p "$(dirname "$out")"
rm -f "$out"
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT

# the same scene without a window: the draws are recorded, nothing is shown
headless=$(timeout 120 dotnet "$dll" --headless --frames "$frames" --data-dir "$data")
echo "$headless"
if ! grep -qE "Instanced [1-9]" <<<"$headless"; then
    echo "error: the headless run drew no instanced batch" >&2
    exit 1
fi

# software rendering keeps the run independent of the machine's GPU
LIBGL_ALWAYS_SOFTWARE=1 timeout 300 xvfb-run -a -s "-screen 0 1280x1024x24" \
    dotnet "$dll" --frames "$frames" --screenshot "$out" --data-dir "$data"

if [[ ! -s "$out" ]]; then
    echo "error: no screenshot at $out" >&2
    exit 1
fi
dotnet "$dll" --check-screenshot "$out"
echo "screenshot ok: $out"
