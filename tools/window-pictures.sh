#!/usr/bin/env bash
# Makes docs/window/'s pictures of the settings' ACCESS tab and of larger text: the real window
# as the X server shows it (xwd of the window under Xvfb), not the game's own read-back, turned
# into PNG by tools/xwd-to-png.py. Each run has a fresh data folder with its settings.json; its
# input script ends by writing a dump, the moment the picture is taken.
set -euo pipefail
cd "$(dirname "$0")/.."

dotnet build src/Zorvane.Desktop -c Release -nologo -v quiet
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
game=(dotnet src/Zorvane.Desktop/bin/Release/net10.0/Zorvane.dll)

# take PICTURE SETTINGS SCRIPT OPTIONS...: one windowed run under Xvfb, taken when the script is
# done, with the pointer at $pointer ("X Y" in the window) or off the window.
pointer=""
take() {
    local picture=$1 settings=$2 script=$3; shift 3
    local data; data=$(mktemp -d -p "$work")
    [[ -d "$work/played" ]] && cp -r "$work/played/." "$data/" && rm -f "$data/zorvane.lock"
    echo "$settings" > "$data/settings.json"
    printf '%s\ndump %s\n' "$script" "$work/ready.json" > "$work/script.txt"
    rm -f "$work/ready.json"
    xvfb-run -a -s "-screen 0 1600x900x24" bash -c '
        "$@" &
        game=$!
        for _ in $(seq 600); do [[ -f "'"$work"'/ready.json" ]] && break; sleep 0.1; done
        sleep 0.5
        window=$(xdotool search --sync --name "^Zorvane$" | head -n 1)
        if [[ -n "'"$pointer"'" ]]; then xdotool mousemove --window "$window" '"$pointer"'; else xdotool mousemove 1599 899; fi
        sleep 0.5
        xwd -id "$window" -silent > "'"$work"'/picture.xwd"
        kill "$game"; wait "$game" || true' _ "${game[@]}" "$@" --data-dir "$data" --script "$work/script.txt" --frames 100000
    python3 tools/xwd-to-png.py "$work/picture.xwd" "docs/window/$picture"
    echo "docs/window/$picture written"
}

# The ACCESS tab from the hub's cog, by keys alone: the match speed stepped down to 70 %, its
# line at the panel's foot.
pointer="756 512"
take settings-access.png '{}' "$(printf 'wait 1\ntap Btn_Settings\nframes 10\nkey Down\nkey Enter\nframes 5\nkey Down\nkey Down\nkey Down\nkey Down\nkey Enter\nkey Enter\nkey Enter\nframes 20')" \
    --scene 03_ModeSelectScreen
pointer=""
# A Classic match at 150 % text, the built-in player at the board.
take match-150.png '{"text_size": 150}' 'wait 6' --scene 04_InGameScreen --seed 3 --autoplay

# The player's career at 150 % text, after an innings at full speed and an assisted one.
mkdir -p "$work/played"
echo '{"match_speed": 70}' > "$work/played/settings.json"
"${game[@]}" --headless --autoplay --scene 04_InGameScreen --mode 2 --seed 3 --frames 3000 --data-dir "$work/played"
rm "$work/played/settings.json"
"${game[@]}" --headless --autoplay --scene 04_InGameScreen --mode 1 --seed 3 --frames 7000 --data-dir "$work/played"
take my-career-150.png '{"text_size": 150}' "$(printf 'frames 5\ntap Btn_MyCareer\nframes 10')" --scene 06_WOFScreen
