#!/usr/bin/env bash
# Installs what a window run under a virtual display needs, where it is missing: Xvfb, and the X11,
# GLX/Mesa (software GL) and sound libraries that Raylib's window layer loads at run time.
# Used by window-sample.sh and window-app.sh; exits 2 when packages are missing and it is not root.
set -euo pipefail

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
