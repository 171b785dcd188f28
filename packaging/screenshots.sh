#!/usr/bin/env bash
# Makes the screenshots the AppStream metadata lists, with the game's own --screenshot: a game in
# progress (a stored board and tray) in a 16:9 window (1280x720) and a 9:16 one (720x1280), into
# docs/screenshots/. Run it after a change the players would see, then look at the pictures.
#
#   packaging/screenshots.sh [GAME]      GAME: the game's executable (default: the linux-x64 build
#                                        in artifacts/publish, else the source through dotnet run)
set -euo pipefail

root="$(cd "$(dirname "$0")/.." && pwd)"
game="${1:-$root/artifacts/publish/linux-x64/Octile/Octile}"
if [ -x "$game" ]; then run=("$game"); else run=(dotnet run --project "$root/src/Octile.Desktop" -c Release --); fi
command -v xvfb-run >/dev/null 2>&1 || { echo "screenshots: xvfb-run is needed (apt-get install xvfb xauth)" >&2; exit 1; }
dest="$root/docs/screenshots"
mkdir -p "$dest"

# A board a few moves into a game: the lower rows nearly full, a row and a column one tile short.
board() {
    local rows=(
        "........"
        "........"
        "......3."
        "..1...3."
        "221..03."
        "4.1550.3"
        "44665.63"
        "0446.2.3"
    )
    local out="" x y c mark
    for ((y = 0; y < 8; y++)); do
        for ((x = 0; x < 8; x++)); do
            c="${rows[$((7 - y))]:$x:1}"
            if [ "$c" = "." ]; then mark=9; else mark="$c"; fi
            out+="${out:+,}{\"location\":{\"X\":$x,\"Y\":$y},\"mark\":$mark}"
        done
    done
    printf '{"blocks":[%s]}' "$out"
}
tray='[{"name":"el up","mark":1},{"name":"square two","mark":4},{"name":"three across","mark":5}]'

shoot() {
    local size="$1" file="$2" data
    data="$(mktemp -d -t octile-shot-XXXXXX)"
    python3 - "$data/preferences.json" "$(board)" "$tray" <<'PY'
import json, sys
path, blocks, tray = sys.argv[1:]
json.dump({"ints": {"tutorial": 3, "saved": 1, "sound": 0, "music": 0, "score": 3860, "lastScore": 1240, "lastRecord": 3860},
           "strings": {"blocks": blocks, "containers": tray}}, open(path, "w"))
PY
    # --after 4: the ad network is up and its banner shown, as a player sees the game.
    env -i PATH=/usr/bin:/bin HOME="$data" xvfb-run -a -s "-screen 0 1920x1440x24" \
        "${run[@]}" --data-dir "$data" --size "$size" --seed 7 --screenshot "$dest/$file" --after 4 >/dev/null
    rm -rf -- "$data"
    echo "screenshots: $dest/$file ($size)"
}
shoot 1280x720 octile-16x9.png
shoot 720x1280 octile-9x16.png
