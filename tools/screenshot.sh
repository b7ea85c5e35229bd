#!/usr/bin/env bash
# Regenerates the README's pictures in docs/, each saved by the game itself from a fresh data
# folder, so the player's own progress stays out of them. Uses the display there is, else a
# virtual one (Xvfb). The frames run at the real frame rate, so a picture can differ from the
# last one by a ball's or a fade's step.
set -euo pipefail
cd "$(dirname "$0")/.."

dotnet build src/Zorvane.Desktop -c Release -nologo -v quiet
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT

# shoot PICTURE OPTIONS...: one run of the game, its last frame saved as docs/PICTURE.
shoot() {
    local picture=$1; shift
    local run=(dotnet src/Zorvane.Desktop/bin/Release/net10.0/Zorvane.dll "$@" --data-dir "$(mktemp -d -p "$work")"
               --screenshot "docs/$picture")
    if [[ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]]; then
        "${run[@]}"
    else
        xvfb-run -a -s "-screen 0 1600x900x24" "${run[@]}"
    fi
    echo "docs/$picture written"
}

# The match at the top: frame 1300 of a Classic match the built-in player plays with seed 3.
shoot screenshot.png --scene 04_InGameScreen --seed 3 --autoplay --frames 1300
# The hub: the focus ring on the Classic card (and, under Xvfb, the pointer resting on the middle card).
shoot hub.png --scene 03_ModeSelectScreen --frames 60
shoot quotes.png --scene 05_QuotesScreen --frames 260
shoot intro.png --scene 02_IntroScreen --frames 220
shoot wall-of-fame.png --scene 06_WOFScreen --frames 30
# The centuries: tab 3, scrolled three rows down.
printf 'frames 5\ntap Btn_3\nframes 3\nkey Down\nkey Down\nkey Down\nframes 5\n' > "$work/centuries.txt"
shoot centuries.png --scene 06_WOFScreen --script "$work/centuries.txt" --frames 40
