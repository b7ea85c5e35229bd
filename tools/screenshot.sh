#!/usr/bin/env bash
# Regenerates the README's picture, docs/screenshot.png: frame 1300 of a Classic match that the
# built-in player plays with seed 3, saved by the game itself. A fresh data folder keeps the
# player's own progress out of the picture. Uses the display there is, else a virtual one (Xvfb).
set -euo pipefail
cd "$(dirname "$0")/.."

dotnet build src/Zorvane.Desktop -c Release -nologo -v quiet
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
run=(dotnet src/Zorvane.Desktop/bin/Release/net10.0/Zorvane.dll --scene 04_InGameScreen --seed 3 --autoplay --frames 1300
     --data-dir "$data" --screenshot docs/screenshot.png)
if [[ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]]; then
    "${run[@]}"
else
    xvfb-run -a -s "-screen 0 1600x900x24" "${run[@]}"
fi
echo "docs/screenshot.png written"
