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
# The splash, two seconds after start.
shoot splash.png --frames 120
# The hub: the focus ring on the Classic card (and, under Xvfb, the pointer resting on the middle card).
shoot hub.png --scene 03_ModeSelectScreen --frames 60
# The loading screen on the way to a match, the medium rectangle over its bar.
printf 'wait 2\ntap Btn_Mode_1\nframes 20\n' > "$work/loading.txt"
shoot loading.png --scene 03_ModeSelectScreen --seed 3 --script "$work/loading.txt" --frames 144
# The World Cup panel with the next match.
printf 'wait 1\ntap Btn_Mode_3\nframes 30\n' > "$work/world-cup.txt"
shoot world-cup.png --scene 03_ModeSelectScreen --seed 3 --script "$work/world-cup.txt" --frames 94
# Game over: a Classic match from the hub, block 1 played until a ball is out (the first one,
# with seed 3), the interstitial that the game over asks for closed, the house advert in.
{ printf 'wait 2\ntap Btn_Mode_1\nwait 1.5\nkey Enter\nwait 1\n'
  for _ in 1 2 3 4 5 6; do printf 'key D1\nwait 1.2\n'; done
  printf 'wait 2\ntap Btn_Ad_Close\nwait 1.5\n'; } > "$work/game-over.txt"
shoot game-over.png --scene 03_ModeSelectScreen --seed 3 --script "$work/game-over.txt" --frames 940
# A challenge under way: its goal and what is left of it over the clock bar.
printf 'wait 1\nkey Enter\nwait 1\nkey Enter\nwait 4\n' > "$work/challenge.txt"
shoot challenge.png --scene 04_InGameScreen --mode 2 --seed 3 --script "$work/challenge.txt" --frames 400
# The settings panel, opened from the hub's cog.
printf 'wait 1\ntap Btn_Settings\nframes 10\n' > "$work/settings.txt"
shoot settings.png --scene 03_ModeSelectScreen --script "$work/settings.txt" --frames 90
shoot quotes.png --scene 05_QuotesScreen --frames 260
shoot intro.png --scene 02_IntroScreen --frames 220
shoot wall-of-fame.png --scene 06_WOFScreen --frames 30
# The centuries: tab 3, scrolled three rows down.
printf 'frames 5\ntap Btn_3\nframes 3\nkey Down\nkey Down\nkey Down\nframes 5\n' > "$work/centuries.txt"
shoot centuries.png --scene 06_WOFScreen --script "$work/centuries.txt" --frames 40
# The video gallery's first page, from the sample content.
shoot gallery.png --scene 07_VaelVideos --frames 120
# The plug-in bridge's demo after one rewarded video watched to the end.
printf 'wait 1\ntap Btn_Rewarded\nwait 5.5\ntap Btn_Ad_Close\nwait 1\n' > "$work/plugin-demo.txt"
shoot plugin-demo.png --scene 09_PluginDemo --seed 3 --script "$work/plugin-demo.txt" --frames 460

# The player's own innings: a data folder with a Classic innings, a challenge and a World Cup
# match played by the built-in player headless, then the screens that read it.
played=$(mktemp -d -p "$work")
for mode in 1 2 3; do
    dotnet src/Zorvane.Desktop/bin/Release/net10.0/Zorvane.dll --headless --autoplay --scene 04_InGameScreen --mode "$mode" --seed 3 --frames 7000 \
        --data-dir "$played" --record "$work/innings-$mode.zrv"
done
# shoot_played PICTURE OPTIONS...: as shoot, on a copy of that data folder.
shoot_played() {
    local picture=$1; shift
    local data; data=$(mktemp -d -p "$work")
    cp -r "$played/." "$data/"
    rm -f "$data/zorvane.lock"
    local run=(dotnet src/Zorvane.Desktop/bin/Release/net10.0/Zorvane.dll "$@" --data-dir "$data" --screenshot "docs/$picture")
    if [[ -n "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]]; then "${run[@]}"; else xvfb-run -a -s "-screen 0 1600x900x24" "${run[@]}"; fi
    echo "docs/$picture written"
}
shoot_played replays.png --scene 10_Replays --frames 60
printf 'frames 5\ntap Btn_MyCareer\nframes 5\n' > "$work/my-career.txt"
shoot_played my-career.png --scene 06_WOFScreen --script "$work/my-career.txt" --frames 40
shoot_played daily.png --scene 03_ModeSelectScreen --frames 60
# The leaderboards, from the hub's button, on the innings played.
printf 'wait 1\ntap Btn_LB\nframes 10\n' > "$work/leaderboards.txt"
shoot_played leaderboards.png --scene 03_ModeSelectScreen --script "$work/leaderboards.txt" --frames 90
# A replay of the challenge, watched: five seconds in.
shoot replay.png --replay "$work/innings-2.zrv" --frames 300
