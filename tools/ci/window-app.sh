#!/usr/bin/env bash
# What window-sample.sh is for the samples, for the game: builds the development build, opens each
# screen of the list below in a real window under a virtual X display (booted against a local server
# seeded from an account fixture), saves it once it has been shown for a while and checks that each
# screenshot is a real picture (not missing, not blank).
#   usage: tools/ci/window-app.sh OUTPUT_DIR [SHOT...]     (no SHOT: every shot of the list)
# A new screen adds one line to SHOTS: its name, then the game's arguments.
set -euo pipefail
cd "$(dirname "$0")/../.."

out=${1:?usage: window-app.sh OUTPUT_DIR [SHOT...]}
shift
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# name | arguments of the game (development build)
SHOTS=(
    "combat|--open combat --account menu --frames 90"
    "equipment|--open equipment --account equipment --frames 90"
    "item|--open item --account equipment --frames 90"
    "boxopen|--open boxopen --account boxopen --frames 240"
    "fuse|--open ui_dialog/fuseequipment --account fuse --frames 90"
    "dismantle|--open dismantle --account dismantle --frames 120"
    "selectslot|--open selectslot --account implants --frames 90"
    "equipment-tester|--open equipment-tester --account equipment --frames 90"
    "boxopen-dev|--open boxopen-dev --account equipment --frames 120"
    "talents|--open talents --account talents --frames 90"
    "shop|--open shop --account shop --frames 150"
    "patrol|--open patrol --account shop --frames 150"
    "devdialog|--open devdialog --account menu --frames 90"
    "dailyrewards|--open dailyrewards --account daily --frames 90"
    "battlepass|--open battlepass --account battlepass --frames 120"
    "rift|--open rift --account rift --frames 150"
)

bash tools/ci/window-packages.sh

# --open is part of the development build
dotnet build client -c Debug -nologo -v quiet
dll=client/bin/Debug/net10.0/QM.Client.dll
mkdir -p "$out"

failed=0
taken=0
for entry in "${SHOTS[@]}"; do
    name=${entry%%|*}
    read -r -a args <<< "${entry#*|}"
    if (($#)) && [[ ! " $* " == *" $name "* ]]; then
        continue
    fi
    png="$out/$name.png"
    rm -f "$png"
    data=$(mktemp -d)
    echo "== screen $name: ${args[*]}"
    # software rendering keeps the run independent of the machine's GPU; ALSA's search for a sound
    # card on a machine without one says nothing about the game
    if LIBGL_ALWAYS_SOFTWARE=1 timeout 300 xvfb-run -a -s "-screen 0 1280x1024x24" \
        dotnet "$dll" "${args[@]}" --screenshot "$png" --data-dir "$data" \
        2> >(grep -v '^ALSA lib' >&2) \
        && [[ -s "$png" ]] && dotnet "$dll" --check-screenshot "$png"; then
        echo "screenshot ok: $png"
        taken=$((taken + 1))
    else
        echo "error: screen $name gave no good screenshot at $png" >&2
        failed=$((failed + 1))
    fi
    rm -rf "$data"
done
echo "screens: $taken saved, $failed failed"
((failed == 0 && taken > 0))
